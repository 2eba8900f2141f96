using System.Collections.Concurrent;
using System.Numerics;
using VexaRush.Engine;

namespace VexaRush.Art;

/// <summary>
/// One character's frames, every name of <see cref="RunnerFrames"/>, drawn once (on a worker thread) and coloured
/// per palette on first use, each palette a single texture of equal cells. Pure pictures, shared by every device
/// of the process and safe to use from any thread.
/// </summary>
public sealed class CharacterSpriteAtlas
{
    public const int CELL = 128;
    public const int COLUMNS = 8;
    /// <summary>Cells sit this far apart: the gap keeps filtering from bleeding one frame into the next.</summary>
    public const int STRIDE = CELL + 4;
    /// <summary>Pixels per figure unit: a figure about 100 units tall stands a little under one world unit.</summary>
    public const float FIGURE_SCALE = 0.88f;
    public const float PIXELS_PER_UNIT = 84f;
    /// <summary>Pixel row of the ground line in a cell, from the top.</summary>
    public const float GROUND_ROW = 116f;
    /// <summary>The figure origin sits half a runner (0.5 units) above the ground, at the runner's box centre.</summary>
    public static readonly Vector2 FramePivot = new(0.5f, (CELL - GROUND_ROW + 0.5f * PIXELS_PER_UNIT) / CELL);

    private const float PORTRAIT_SCALE = 2.1f;

    private readonly CharacterDesign design;
    private readonly Dictionary<string, RectF> cells = new(StringComparer.Ordinal);
    private readonly List<string> names = new();
    private readonly Lazy<CharacterSheetLayers> layers;
    private readonly ConcurrentDictionary<Texture, Lazy<Coloured>> coloured = new(ReferenceEqualityComparer.Instance);

    private sealed record Coloured(Texture Texture, Dictionary<string, Sprite> Sprites);

    public CharacterSpriteAtlas(CharacterDesign design)
    {
        this.design = design;
        int i = 0;
        foreach (var (name, _) in RunnerFrames.All())
        {
            cells[name] = new RectF(i % COLUMNS * STRIDE + 2, i / COLUMNS * STRIDE + 2, CELL, CELL);
            names.Add(name);
            i++;
        }
        layers = new Lazy<CharacterSheetLayers>(Draw, LazyThreadSafetyMode.ExecutionAndPublication);
    }

    public string CharacterId => design.Id;
    public string DisplayName => design.DisplayName;
    public IReadOnlyList<string> Names => names;
    public bool IsDrawn => layers.IsValueCreated;
    private static int SheetWidth => COLUMNS * STRIDE;
    private int SheetHeight => (names.Count + COLUMNS - 1) / COLUMNS * STRIDE;

    /// <summary>Draws the frames now, if not done yet (a worker thread calls this at start-up).</summary>
    public void Prepare() => _ = layers.Value;

    public bool HasSprite(string name) => cells.ContainsKey(name);

    /// <summary>The frame of that name in a palette's colours, or none for a name the sheet lacks.</summary>
    public Sprite? GetSprite(string name, Texture ramp)
    {
        if (!cells.ContainsKey(name)) return null;
        // Looked up first: the adding call's delegate would cost an allocation on every frame of every figure.
        if (!coloured.TryGetValue(ramp, out var lazy))
            lazy = coloured.GetOrAdd(ramp, r => new Lazy<Coloured>(() => MakeColoured(r), LazyThreadSafetyMode.ExecutionAndPublication));
        return lazy.Value.Sprites[name];
    }

    /// <summary>The colour ramp a texture of this atlas was coloured with, if it is one of its textures.</summary>
    public Texture? RampOf(Texture texture)
    {
        foreach (var (ramp, lazy) in coloured)
            if (lazy.IsValueCreated && ReferenceEquals(lazy.Value.Texture, texture)) return ramp;
        return null;
    }

    private Coloured MakeColoured(Texture ramp)
    {
        // The sheet is drawn, and coloured, only once something shows it: a headless device holds its sprites
        // and never reads a pixel.
        var texture = new Texture(SheetWidth, SheetHeight, () => layers.Value.Colour(ramp), $"{design.Id}-{ramp.Name}");
        var sprites = new Dictionary<string, Sprite>(StringComparer.Ordinal);
        foreach (var (name, rect) in cells)
            sprites[name] = new Sprite(texture, rect, FramePivot, PIXELS_PER_UNIT, name);
        ColorRampShader.Register(texture, this);
        return new Coloured(texture, sprites);
    }

    private CharacterSheetLayers Draw()
    {
        var sheet = new CharacterSheetLayers(SheetWidth, SheetHeight);
        var frames = RunnerFrames.All().ToArray();
        Parallel.For(0, frames.Length, i =>
        {
            var (name, pose) = frames[i];
            var cell = cells[name];
            CharacterPainter painter;
            if (pose.Portrait)
            {
                var c = design.PortraitCentre;
                painter = new CharacterPainter(CELL, PORTRAIT_SCALE, new Vector2(CELL / 2f - c.X * PORTRAIT_SCALE, CELL * 0.47f + c.Y * PORTRAIT_SCALE));
            }
            else
            {
                painter = new CharacterPainter(CELL, FIGURE_SCALE, new Vector2(CELL / 2f, GROUND_ROW));
            }
            design.Draw(painter, pose);
            if (pose.Portrait) painter.KeepInsideCircle(new Vector2(CELL / 2f, CELL / 2f), CELL / 2f - 4f);
            painter.WriteTo(sheet, (int)cell.X, (int)cell.Y, pose.Portrait ? 3.2f : 2.2f);
        });
        return sheet;
    }
}
