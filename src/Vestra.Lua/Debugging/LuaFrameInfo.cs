namespace Vestra.Lua.Debugging;

/// <summary>One active call as the debug info tells it.</summary>
/// <param name="Level">Its level on its thread (0 is the running function).</param>
/// <param name="Name">What to call it: the name it was called by, "main chunk", or its place.</param>
/// <param name="Source">The chunk name ("@main.lua"); "=[C]" for a host function.</param>
/// <param name="Line">The line it is at; 0 for a host function.</param>
/// <param name="IsHost">A C function: one of the host's operations or Lua's own library.</param>
public sealed record LuaFrameInfo(int Level, string Name, string Source, int Line, bool IsHost);
