/*
 * Builds a small outdoor scene in code and returns its root object, under which every object it
 * creates hangs. Create first aims the existing main camera, then adds the light, four boxes that
 * share one cube mesh, the animated sprite, the title and the disabled frame-rate display. The
 * stream and flip-book textures are painted pixel by pixel here and, like the cube, registered
 * with the root's ResourceOwner. The class keeps no state, so each call makes a new root with new
 * assets. Motion comes from the attached components: MovingTexture scrolls the stream and
 * SpriteFrameAnimation steps the sprites.
 */
using System.Numerics;
using Vestra.Engine.Mathematics;
using Vestra.Engine.Rendering;
using Vestra.Engine.Scene;
using Vestra.Engine.Sprites;
using Vestra.Engine.UI;

using static Vestra.Host.Effects.StageBuilding;

namespace Vestra.Host.Effects;

/// <summary>
/// The sample game's surface stage, standing in for an authored scene: a meadow with two templates for
/// instanced pieces ("Stones" and "Grass", each drawn once where it stands), a stream whose texture
/// scrolls, a flip-book sprite, the title with letter spacing and a gradient, and the frame-rate display
/// (off). The scripts place the pieces through LuaHelper and switch the display.
/// </summary>
public static class SurfaceStage
{
    public const string RootName = "SurfaceStage";

    /// <summary>
    /// FlipSheet paints this many cells and FlipFrames cuts as many sprites. The pulse in FlipSheet
    /// has a fixed period of 8 frames, so another count can make the loop jump.
    /// </summary>
    public const int FlipFrameCount = 8;

    public static SceneObject Create()
    {
        // Without a main camera this does nothing and the stage is still built.
        AimMainCamera(new Vector3(0f, 6.4f, -6.2f), new Vector3(42f, 0f, 0f), new Color(0.5f, 0.66f, 0.82f, 1f));

        var root = new SceneObject(RootName);
        var owner = root.AddComponent<ResourceOwner>();
        var sun = Child(root, "Sun");
        // The same angles as the default of SetShaderLightInformation, so planar shadows published
        // with that default agree with this light.
        sun.EulerAngles = new Vector3(50f, -30f, 0f);
        sun.AddComponent(new Light { Color = new Color(1f, 0.96f, 0.88f), Intensity = 1f });

        var lit = Shader.Find(BuiltinShaders.Lit)!;
        var cube = owner.Own(PrimitiveMeshes.CreateCube(1f, "Piece"));
        // The top lies at y = -0.1 + 0.2 / 2 = 0, the ground level on which the other boxes rest:
        // a stone 0.4 high is centred at 0.2.
        Drawn(root, "Meadow", cube, new Material(lit) { Name = "Meadow", Color = new Color(0.36f, 0.52f, 0.3f) }, new Vector3(0f, -0.1f, 2f), new Vector3(16f, 0.2f, 10f));

        // SurfaceGpuInstance draws with the template's own material, hence EnableInstancing. It
        // also takes the template's rotation and scale as defaults for its copies, so changing
        // them here can change the placed pieces.
        var stones = Drawn(root, "Stones", cube, new Material(lit) { Name = "Stone", Color = new Color(0.62f, 0.6f, 0.58f), EnableInstancing = true }, new Vector3(-5.2f, 0.2f, 0.4f), new Vector3(0.5f, 0.4f, 0.45f));
        stones.SceneObject.EulerAngles = new Vector3(0f, 20f, 0f);
        Drawn(root, "Grass", cube, new Material(lit) { Name = "Grass", Color = new Color(0.45f, 0.78f, 0.32f), EnableInstancing = true }, new Vector3(5.4f, 0.02f, -0.2f), new Vector3(0.7f, 0.04f, 0.7f));

        // Its top is 0.02 above the meadow, which keeps the two surfaces from coinciding.
        // MovingTexture sets the texture scale to x / z = 16 / 2 = 8 repeats.
        var stream = Drawn(root, "Stream", cube, new Material(Shader.Find(BuiltinShaders.Unlit)!) { Name = "Stream", MainTexture = owner.Own(StreamTexture()) }, new Vector3(0f, 0.01f, 5.2f), new Vector3(16f, 0.02f, 2f));
        stream.SceneObject.AddComponent<MovingTexture>().fSpeed = 0.25f;

        var flip = Child(root, "Flipbook");
        flip.Position = new Vector3(5.6f, 1.5f, 4.4f);
        // The camera's pitch, so the flat sprite faces the view squarely; change both together.
        flip.EulerAngles = new Vector3(42f, 0f, 0f);
        flip.AddComponent<SpriteRenderer>();
        var book = flip.AddComponent<SpriteFrameAnimation>();
        // 8 frames at 8 per second make a one-second loop.
        book.FPS = 8f;
        book.bLoop = true;
        book.bAutoPlay = true;
        book.SpriteFrames = FlipFrames(owner.Own(FlipSheet()));

        Title(root);
        var fps = Child(root, "FPS");
        fps.AddComponent<ShowFPS_OnGUI>().Enabled = false;
        return root;
    }

    private static void Title(SceneObject root)
    {
        var canvas = Child(root, "TitleCanvas");
        canvas.AddComponent(new Canvas { SortingOrder = 10 });
        var title = Child(canvas, "Title");
        var rect = title.AddComponent<RectTransform>();
        // The right part of the top edge: the sample game's character panel holds the top left. Left-aligned,
        // since the spacing widens a line to the right of where the alignment put it.
        rect.AnchorMin = new Vector2(0.58f, 1f);
        rect.AnchorMax = new Vector2(1f, 1f);
        rect.Pivot = new Vector2(0.5f, 1f);
        rect.AnchoredPosition = new Vector2(0f, -20f);
        // Width 0 adds nothing to the anchored span, leaving 42% of the canvas width; the height
        // is 70 because both anchors share one y.
        rect.SizeDelta = new Vector2(0f, 70f);
        var label = title.AddComponent<TextLabel>();
        label.Text = "石阵 · 草地 · 溪流";
        label.FontSize = 48;
        label.Alignment = TextAnchor.UpperLeft;
        title.AddComponent<TextSpacing>()._textSpacing = 8f;
        var gradient = title.AddComponent<FontGradient>();
        gradient.topColor = new Color32(255, 236, 140, 255);
        gradient.bottomColor = new Color32(230, 90, 40, 255);
    }

    /// <summary>Ripples across a blue strip; repeats sideways.</summary>
    private static Texture2D StreamTexture()
    {
        const int size = 64;
        var texture = new Texture2D("Stream", size, size) { FilterMode = TextureFilterMode.Bilinear };
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                // The phase grows by 2π every 16 pixels, so 64 pixels hold four whole waves and
                // the left and right edges join. The sine of y only bends the crests. wave stays
                // within 0 to 1, which keeps the colour sums below 255.
                float wave = 0.5f + (0.5f * MathF.Sin(((x * 2f) + (MathF.Sin(y * 0.3f) * 6f)) * MathF.PI / 16f));
                texture.SetPixel(x, y, new Color32((byte)(40 + (60 * wave)), (byte)(110 + (70 * wave)), (byte)(190 + (60 * wave))));
            }
        }

        return texture;
    }

    /// <summary>Eight 32-pixel frames side by side: a sun whose rays turn and pulse.</summary>
    private static Texture2D FlipSheet()
    {
        const int cell = 32;
        var sheet = new Texture2D("Flipbook", cell * FlipFrameCount, cell) { FilterMode = TextureFilterMode.Bilinear };
        for (int f = 0; f < FlipFrameCount; f++)
        {
            // Equals f × π/16, or 11.25° a frame. Eight frames turn the rays by 90°, two of their
            // 45° spacings, so the last frame leads back into the first.
            float turn = f * MathF.PI / 4f / FlipFrameCount * 2f;
            // One full pulse in eight frames, between radius 5 and 9.
            float core = 7f + (2f * MathF.Sin(f * MathF.PI / 4f));
            for (int y = 0; y < cell; y++)
            {
                for (int x = 0; x < cell; x++)
                {
                    float dx = x + 0.5f - (cell / 2f);
                    float dy = y + 0.5f - (cell / 2f);
                    float r = MathF.Sqrt((dx * dx) + (dy * dy));
                    float ray = MathF.Cos((MathF.Atan2(dy, dx) * 8f) + (turn * 8f));
                    // Rays end at radius 15 in a half-cell of 16, leaving a clear border so that
                    // bilinear filtering does not pick up the neighbouring frame.
                    bool ink = r < core || (r < 15f && ray > 0.6f);
                    var colour = r < core ? new Color32(255, 214, 60, 255) : new Color32(255, 140, 30, 255);
                    sheet.SetPixel((f * cell) + x, y, ink ? colour : new Color32(0, 0, 0, 0));
                }
            }
        }

        return sheet;
    }

    private static List<Sprite> FlipFrames(Texture2D sheet)
    {
        var frames = new List<Sprite>(FlipFrameCount);
        for (int f = 0; f < FlipFrameCount; f++)
        {
            // The 32 must equal the cell size in FlipSheet: frame 3 starts at x = 96. At 24 pixels
            // per unit a sprite is about 1.33 units wide.
            frames.Add(new Sprite("Sun" + f, sheet, new UIRect(f * 32f, 0f, 32f, 32f), new Vector2(0.5f, 0.5f), pixelsPerUnit: 24f));
        }

        return frames;
    }

    private static MeshRenderer Drawn(SceneObject parent, string name, Mesh mesh, Material material, Vector3 position, Vector3 scale)
    {
        // The class name is needed: a plain Drawn finds this class's own method, which hides the
        // statically imported one.
        var renderer = StageBuilding.Drawn(parent, name, mesh, material);
        renderer.SceneObject.LocalPosition = position;
        renderer.SceneObject.LocalScale = scale;
        return renderer;
    }
}
