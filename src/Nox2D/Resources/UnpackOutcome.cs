namespace Nox2D.Resources;

/// <summary>Where the resource unpack stands.</summary>
internal enum UnpackOutcome
{
    Running,
    Succeeded,
    Failed,
}
