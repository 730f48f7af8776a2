namespace Vestra.Engine.Animation;

/// <summary>A named value that transitions test; every animator of the controller starts with the default.</summary>
public sealed record AnimatorControllerParameter(string Name, AnimatorControllerParameterType Type, float DefaultValue = 0f);
