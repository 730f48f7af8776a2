namespace Vestra.Host.ModelView;

/// <summary>The model views the 2D engine has made, by name; pumped once per frame by the game manager.</summary>
public sealed class K3DModelViewManager
{
    /// <summary>Creates the render textures of activated views and tells the scripts about them.</summary>
    public void CheckK3DViewRTJobs()
    {
    }
}
