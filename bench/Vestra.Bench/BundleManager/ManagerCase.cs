namespace Vestra.Bench.BundleManager;

/// <summary>How many bundles the graph has and how many roots are requested at once (the loading records), shown as bundles/roots.</summary>
public sealed record ManagerCase(int Bundles, int Roots)
{
    public override string ToString() => Bundles + "/" + Roots;
}
