using System.Text.Json.Nodes;
using Vestra.Debugging.Protocol;
using Vestra.Engine.Logging;

namespace Vestra.Debugging;

/// <summary>The game's lines (print), warnings and errors as the client's output events; the engine's own state lines stay in the log.</summary>
internal sealed class DebugOutputSink(DapServer server) : ILogSink
{
    public void Write(LogLevel level, string message)
    {
        if (level == LogLevel.Detail || !server.IsConnected)
        {
            return;
        }

        server.SendEvent("output", new JsonObject
        {
            ["category"] = level == LogLevel.Info ? "stdout" : "stderr",
            ["output"] = message + "\n",
        });
    }
}
