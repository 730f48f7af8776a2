namespace Vestra.Engine.Animation;

/// <summary>A test of one parameter; <see cref="Threshold"/> is compared with for the number modes.</summary>
public sealed record AnimatorCondition(AnimatorConditionMode Mode, string Parameter, float Threshold = 0f);
