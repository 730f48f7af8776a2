namespace Vestra.Fuzz;

/// <summary>A decoder accepted bytes that its own writer does not give back: a fault the fuzzer reports as a crash.</summary>
public sealed class RoundTripMismatch : Exception
{
    public RoundTripMismatch(string message)
        : base(message)
    {
    }

    public RoundTripMismatch()
    {
    }

    public RoundTripMismatch(string message, Exception inner)
        : base(message, inner)
    {
    }
}
