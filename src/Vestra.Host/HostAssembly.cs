namespace Vestra.Host;

/// <summary>Placeholder until the host layer lands.</summary>
internal static class HostAssembly
{
}
