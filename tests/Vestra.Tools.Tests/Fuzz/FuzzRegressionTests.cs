using Vestra.Fuzz;
using Vestra.Tools.Tests.Characters;

namespace Vestra.Tools.Tests.Fuzz;

/// <summary>
/// The fuzz targets' committed inputs, run as the fuzzer runs them, so that a fault found once stays
/// found: every corpus file is accepted by its target, and every input of a fault found (the files
/// under regressions/ and the hostile models) is refused with the decoder's own refusal. Anything else
/// escaping a target fails the test as it would crash the fuzzer. The targets register asset decoders
/// and make a runtime for a moment, which is process-wide: no other test runs meanwhile.
/// </summary>
[Collection(nameof(FuzzRegressionTests))]
public sealed class FuzzRegressionTests
{
    /// <summary>Far more than any input takes; only there so that an input a decoder loops on fails instead of hanging the run.</summary>
    private static readonly TimeSpan s_hangGuard = TimeSpan.FromMinutes(2);

    private static readonly string s_fuzzFolder = Path.Combine(RepositoryRoot(), "bench", "Vestra.Fuzz");

    private static string RepositoryRoot()
    {
        for (var folder = new DirectoryInfo(AppContext.BaseDirectory); folder is not null; folder = folder.Parent)
        {
            if (File.Exists(Path.Combine(folder.FullName, "Vestra.slnx")))
            {
                return folder.FullName;
            }
        }

        throw new DirectoryNotFoundException("no Vestra.slnx above " + AppContext.BaseDirectory);
    }

    private static TheoryData<string, string> Inputs(string kind)
    {
        var data = new TheoryData<string, string>();
        foreach (string folder in Directory.GetDirectories(Path.Combine(s_fuzzFolder, kind)).Order(StringComparer.Ordinal))
        {
            foreach (string file in Directory.GetFiles(folder).Order(StringComparer.Ordinal))
            {
                data.Add(Path.GetFileName(folder), Path.GetFileName(file));
            }
        }

        return data;
    }

    public static TheoryData<string, string> Corpus() => Inputs("corpus");

    public static TheoryData<string, string> Regressions() => Inputs("regressions");

    private static async Task<string?> Run(string target, byte[] input)
    {
        var run = FuzzTargets.Find(target) ?? throw new ArgumentException("no fuzz target " + target, nameof(target));
        return await Task.Run(() => run(input)).WaitAsync(s_hangGuard);
    }

    [Fact]
    public void Every_target_has_a_corpus_and_a_dictionary()
    {
        foreach (string target in FuzzTargets.Names)
        {
            Assert.NotEmpty(Directory.GetFiles(Path.Combine(s_fuzzFolder, "corpus", target)));
            Assert.True(File.Exists(Path.Combine(s_fuzzFolder, "dictionaries", target + ".dict")), target + " has no dictionary");
        }
    }

    [Theory]
    [MemberData(nameof(Corpus))]
    public async Task A_corpus_file_is_accepted_by_its_target(string target, string file)
    {
        string? refusal = await Run(target, File.ReadAllBytes(Path.Combine(s_fuzzFolder, "corpus", target, file)));

        Assert.Null(refusal);
    }

    [Theory]
    [MemberData(nameof(Regressions))]
    public async Task An_input_of_a_fault_found_is_refused_by_its_target(string target, string file)
    {
        string? refusal = await Run(target, File.ReadAllBytes(Path.Combine(s_fuzzFolder, "regressions", target, file)));

        Assert.NotNull(refusal);
    }

    [Theory]
    [MemberData(nameof(HostileModelTests.Models), MemberType = typeof(HostileModelTests))]
    public async Task A_hostile_model_is_refused_by_the_importers_target(HostileModelTests.Hostile model, string expected)
    {
        string folder = Directory.CreateTempSubdirectory("vestra-fuzz-model-").FullName;
        try
        {
            string path = ArmModel.Write(folder, model.Variation, model.Edit);
            byte[] bytes = File.ReadAllBytes(path);
            bytes = model.Bytes?.Invoke(bytes) ?? bytes;

            string? refusal = await Run("gltf", bytes);

            Assert.NotNull(refusal);
            Assert.Contains(expected, refusal, StringComparison.Ordinal);
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }
}

[CollectionDefinition(nameof(FuzzRegressionTests), DisableParallelization = true)]
public sealed class FuzzRegressionCollection;
