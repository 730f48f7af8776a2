using Vestra.Engine.Web;

namespace Vestra.Engine.Sessions;

/// <summary>How the game's request number <see cref="Order"/> (0 first) ended, as the game saw it.</summary>
public sealed record SessionHttpAnswer(int Order, string Url, HttpGetResult Result, int StatusCode, string Text, string? Error);
