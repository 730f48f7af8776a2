using System.Globalization;
using Vestra.Engine.Animation;
using Vestra.Engine.Scene;

namespace Vestra.Engine.Tests.Animation;

/// <summary>A component with event methods of each accepted shape; records what reached it.</summary>
internal sealed class EventReceiver : Component
{
    public List<string> Got { get; } = [];

    public void Hit(string text) => Got.Add("Hit:" + text);

    public void Whole(AnimationEvent e) => Got.Add("Whole:" + e.Time.ToString(CultureInfo.InvariantCulture));

    public void Fail(string text) => throw new InvalidOperationException("broken receiver " + text);

    private void Bare() => Got.Add("Bare");
}
