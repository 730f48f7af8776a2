using Vestra.Engine.Scene;

namespace Vestra.Engine.Tests.Scene;

/// <summary>A component that writes each of its moments as "label:moment" into a shared list.</summary>
internal class Journal(List<string> lines, string label) : Component
{
    public List<string> Lines { get; } = lines;

    public string Label { get; } = label;

    /// <summary>Runs inside the named moment, after it was recorded.</summary>
    public Action<string>? During { get; set; }

    private void Write(string moment)
    {
        Lines.Add(Label + ":" + moment);
        During?.Invoke(moment);
    }

    protected internal override void OnCreated() => Write("created");

    protected internal override void OnEnabled() => Write("enabled");

    protected internal override void OnFirstRun() => Write("first");

    protected internal override void OnFrame() => Write("frame");

    protected internal override void OnAfterAnimation() => Write("after");

    protected internal override void OnGui() => Write("gui");

    protected internal override void OnDisabled() => Write("disabled");

    protected internal override void OnDestroyed() => Write("destroyed");
}
