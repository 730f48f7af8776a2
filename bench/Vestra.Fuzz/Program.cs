using Vestra.Fuzz;

// vestra-fuzz TARGET           under afl-fuzz: each input on standard input, coverage to AFL++
// vestra-fuzz TARGET FILE...   each file through the target once, as the regression test does
// vestra-fuzz seeds DIR         write the seed corpus into DIR/TARGET/
if (args is ["seeds", var folder])
{
    Seeds.Write(folder);
    return 0;
}

if (args.Length == 0 || FuzzTargets.Find(args[0]) is not { } target)
{
    Console.Error.WriteLine("usage: vestra-fuzz TARGET [FILE...] | vestra-fuzz seeds DIR   targets: " + string.Join(", ", FuzzTargets.Names));
    return 2;
}

if (args.Length == 1)
{
    SharpFuzz.Fuzzer.OutOfProcess.Run(stream =>
    {
        using var buffer = new MemoryStream();
        stream.CopyTo(buffer);
        _ = target(buffer.ToArray());
    });
    return 0;
}

foreach (string file in args.Skip(1))
{
    Console.WriteLine(file + ": " + (target(File.ReadAllBytes(file)) is { } refusal ? "refused: " + refusal : "accepted"));
}

return 0;
