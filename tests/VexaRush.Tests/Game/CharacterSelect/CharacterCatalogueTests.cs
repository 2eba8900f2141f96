/*
 * Checks the character catalogue and the two things that depend on it: the dressing of bots and
 * the skin view of a runner. The constructor builds one runtime with the catalogue and the player
 * records joined in a SystemsContainer, and xUnit makes a new instance per test, so these are not
 * shared between tests. AddUser writes a player's record, SkinView builds a runner's picture, and
 * the view then reads record and catalogue to redraw its sprite. Sprite frames are cached per
 * character and counted by use, which the cache tests follow step by step.
 */
using VexaRush.Art;
using VexaRush.Core;
using VexaRush.Engine;
using VexaRush.Game.CharacterSelect;
using VexaRush.Game.Records;
using VexaRush.Net;
using VexaRush.Scenes;

namespace VexaRush.Tests.Game.CharacterSelect;

/// <summary>The character catalogue's look-ups, its frame cache and a runner's skin view following its player's record.</summary>
public class CharacterCatalogueTests
{
    /// <summary>
    /// The fixed seed makes the random choices in these tests the same on each run.
    /// </summary>
    private readonly Runtime runtime = new(new RuntimeOptions { RealClock = new ManualClock(), RandomSeed = 3, ThrowOnComponentException = true });
    private readonly SystemsContainer systems = new();
    private readonly VexaCharacterDataSystem characters;
    private readonly VexaRunnerPropsSystem records;

    public CharacterCatalogueTests()
    {
        var root = runtime.CreateObject("Systems");
        characters = root.CreateChild("Characters").AddComponent<VexaCharacterDataSystem>();
        // Skins must be set before Init, as the catalogue answers from this list.
        characters.skins = GameScene.CreateCharacters();
        records = root.CreateChild("RunnerProps").AddComponent<VexaRunnerPropsSystem>();
        // Registers the components made above, and lets the skin view reach both through systems.
        systems.Init(new Component?[] { characters, records }, root);
    }

    /// <summary>
    /// Steps are small commands: begin, end, or get followed by a frame name. A null RefCount means
    /// that no cache entry exists, which differs from an entry with 0 uses.
    /// </summary>
    public sealed record CacheCase(string Name, string[] Steps, int? RefCount, int Sprites)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The second case, traced: two begins give 2 uses, two gets of one name store one sprite, and
    /// one end leaves 1 use with the sprite kept. Frames go when the count reaches 0, but the entry
    /// stays.
    /// </summary>
    public static TheoryData<CacheCase> CacheCases => new()
    {
        new CacheCase("one use, frames fetched, use closed: frames let go, entry kept", new[] { "begin", "get idle_0", "get run_3", "end" }, 0, 0),
        new CacheCase("a second use keeps one set of frames until its own end", new[] { "begin", "begin", "get idle_0", "get idle_0", "end" }, 1, 1),
        new CacheCase("both uses closed: the frames go", new[] { "begin", "begin", "get idle_0", "end", "end" }, 0, 0),
        new CacheCase("an end without an entry does nothing", new[] { "end" }, null, 0),
        new CacheCase("a name the atlas lacks is not kept", new[] { "begin", "get no_such_frame" }, 1, 0),
        new CacheCase("the kept entry is reused by the next use", new[] { "begin", "end", "begin", "get jump_1" }, 1, 1),
    };

    [Theory]
    [MemberData(nameof(CacheCases))]
    public void The_sprite_cache_counts_its_uses(CacheCase c)
    {
        foreach (var step in c.Steps)
        {
            if (step == "begin") characters.BeginSpriteCacheRef("rusty");
            else if (step == "end") characters.EndSpriteCacheRef("rusty");
            else characters.GetCharacterSprite("rusty", step["get ".Length..]);
        }
        // Both checks go through the null-safe operator, so a missing entry reads as a null count
        // and 0 sprites.
        var entry = characters.GetSpriteCache("rusty");
        Assert.Equal(c.RefCount, entry?.RefCount);
        Assert.Equal(c.Sprites, entry?.sprites.Count ?? 0);
    }

    [Fact]
    public void Frames_of_a_character_nobody_uses_are_not_handed_out()
    {
        // No use was opened with BeginSpriteCacheRef, so the frame is refused although the atlas
        // has it.
        Assert.Null(characters.GetCharacterSprite("kiko", "idle_0"));
        // Opening a use for an unknown character creates no entry.
        characters.BeginSpriteCacheRef("nobody");
        Assert.Null(characters.GetSpriteCache("nobody"));
    }

    /// <summary>
    /// Index may be out of range on purpose; HasPalette tells which of the two expected answers
    /// applies.
    /// </summary>
    public sealed record PaletteCase(string Name, string Character, int Index, bool HasPalette)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// Valid indices run from 0 to Count - 1, so the cases sit on both edges and one step beyond
    /// each.
    /// </summary>
    public static TheoryData<PaletteCase> PaletteCases => new()
    {
        new PaletteCase("no palette chosen (-1)", "default", -1, false),
        new PaletteCase("the palette count itself", "default", CharacterPalettes.Count, false),
        new PaletteCase("the first palette", "rusty", 0, true),
        new PaletteCase("the last palette", "kiko", CharacterPalettes.Count - 1, true),
        new PaletteCase("a character not in the catalogue", "ghost", 2, false),
    };

    [Theory]
    [MemberData(nameof(PaletteCases))]
    public void Palettes_and_accent_colours_answer_only_in_range(PaletteCase c)
    {
        var palette = characters.GetPalette(c.Character, c.Index);
        var accent = characters.GetAccentColour(c.Character, c.Index);
        // Magenta is the fallback accent, returned where GetPalette returns null.
        var magenta = new Color(255, 0, 255);
        if (c.HasPalette)
        {
            Assert.Same(CharacterPalettes.RampTextures[c.Index], palette);
            Assert.Equal(CharacterPalettes.AccentColours[c.Index], accent);
        }
        else
        {
            Assert.Null(palette);
            Assert.Equal(magenta, accent);
        }
    }

    [Fact]
    public void Mismatched_palette_and_accent_counts_are_reported_but_still_answer()
    {
        var skin = characters.skins[1];
        // Leaves three accents against eight palettes. A new array is assigned, so the old one is
        // not altered.
        skin.AccentColours = skin.AccentColours.Take(3).ToArray();

        // Index 5 is past the shortened accents but still a valid palette, so the look-up must
        // answer and only log the mismatch.
        Assert.Same(skin.Palettes[5], characters.GetPalette("rusty", 5));
        Assert.Contains(runtime.Log.Recent, e => e.Level == LogLevel.Error && e.Message == "Character rusty does not have the right number of pallets or accent colours");
    }

    [Fact]
    public void The_catalogue_holds_vexa_rusty_and_kiko_in_eight_palettes()
    {
        Assert.Equal(new[] { "default", "rusty", "kiko" }, characters.Skins.Select(s => s.Id));
        Assert.Equal(new[] { "Vexa", "Rusty", "Kiko" }, characters.Skins.Select(s => s.Name));
        Assert.All(characters.Skins, s => Assert.Equal(8, s.Palettes.Length));
        // The enum values must run from 0 to 7 without gaps, matching the eight palettes.
        Assert.Equal(Enumerable.Range(0, 8), Enum.GetValues<CharacterSkin.PalletColors>().Select(v => (int)v));
        // Fifty draws make it likely that a bad id or an index out of range would turn up.
        for (int i = 0; i < 50; i++)
        {
            var (id, palette) = characters.GetRandomSkin();
            Assert.NotNull(characters.GetPalette(id, palette));
        }
    }

    /// <summary>
    /// Different human colours plus bots must not exceed the eight palettes, otherwise the bots
    /// could not all get a colour of their own.
    /// </summary>
    public sealed record BotDressCase(string Name, (string character, int palette)[] Humans, int Bots)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// The tightest cases use all eight colours: seven humans plus one bot, where palette 7 alone
    /// is left, and one human plus seven bots.
    /// </summary>
    public static TheoryData<BotDressCase> BotDressCases => new()
    {
        new BotDressCase("a green player and three bots", new[] { ("default", 4) }, 3),
        new BotDressCase("two players in one colour and five bots", new[] { ("kiko", 5), ("kiko", 5) }, 5),
        new BotDressCase("seven players, one colour left for the one bot", new[] { ("default", 0), ("default", 1), ("rusty", 2), ("kiko", 3), ("kiko", 4), ("rusty", 5), ("default", 6) }, 1),
        new BotDressCase("a lone first-time player and seven bots", new[] { ("default", 0) }, 7),
    };

    /// <summary>Bots were dressed at random: a green bot beside the green player, three blue Kikos in one race.</summary>
    [Theory]
    [MemberData(nameof(BotDressCases))]
    public void Bots_wear_colours_nobody_else_wears_and_spread_over_the_characters(BotDressCase c)
    {
        for (int i = 0; i < c.Humans.Length; i++)
            AddUser("human-" + i, new VexaRunnerProps { CharacterId = c.Humans[i].character, SkinIndex = c.Humans[i].palette });
        // The list at the end is needed: Select is lazy, so without it the bots would not exist
        // yet when they are dressed, and each later pass would add new ones.
        var bots = Enumerable.Range(0, c.Bots).Select(i =>
        {
            var bot = AddUser("bot-" + i, new VexaRunnerProps());
            // Set after the record is stored but before ReadyAndConfirmAllBots, which has to tell
            // bots from humans.
            bot.IsBotUser = true;
            return bot;
        }).ToList();

        records.ReadyAndConfirmAllBots();

        var botDress = bots.Select(b => (character: records.GetCharacter(b)!, palette: records.GetSkinIndex(b))).ToList();
        var humanColours = c.Humans.Select(h => h.palette).ToHashSet();
        Assert.All(botDress, d => Assert.NotNull(characters.GetPalette(d.character, d.palette)));
        // As many different palettes as bots means that no two bots share one.
        Assert.Equal(c.Bots, botDress.Select(d => d.palette).Distinct().Count());
        Assert.DoesNotContain(botDress, d => humanColours.Contains(d.palette));
        // Counts the bots per catalogue character, including those with none. Seven bots over
        // three characters must split 3, 2, 2.
        var perCharacter = characters.Skins.Select(s => botDress.Count(d => d.character == s.Id)).ToList();
        Assert.True(perCharacter.Max() - perCharacter.Min() <= 1, $"bots per character: {string.Join(", ", perCharacter)}");
    }

    /// <summary>
    /// Writes straight into Props, without UpdateProps. A null record makes sure the player has no
    /// entry, which is the case the skin view must survive.
    /// </summary>
    private GameUser AddUser(string id, VexaRunnerProps? record, bool local = false)
    {
        var user = new GameUser(id, id, id, "", "") { IsLocalUser = local };
        if (record != null) records.Props[user] = record;
        else records.Props.Remove(user);
        return user;
    }

    private (VexaCharacterSkinView view, SpriteRenderer picture) SkinView()
    {
        var obj = runtime.CreateObject("Runner");
        // Kept off until systems and spriteRenderer are set, so nothing the view does on becoming
        // active runs without them.
        obj.SetActive(false);
        var picture = obj.AddComponent<SpriteRenderer>();
        // Starts from the default character's frame, the one that Swap has to replace.
        picture.Sprite = CharacterArtLibrary.DefaultFrame("run_2");
        var view = obj.AddComponent<VexaCharacterSkinView>();
        view.systems = systems;
        view.spriteRenderer = picture;
        obj.SetActive(true);
        return (view, picture);
    }

    /// <summary>
    /// Character and Palette are what the view should show, which differs from Record when that is
    /// missing or out of range.
    /// </summary>
    public sealed record DressCase(string Name, VexaRunnerProps? Record, string Character, int Palette)
    {
        public override string ToString() => Name;
    }

    /// <summary>
    /// A skin index of -1 gives no palette in the catalogue, so the view has to raise it to 0
    /// before asking.
    /// </summary>
    public static TheoryData<DressCase> DressCases => new()
    {
        new DressCase("no runner record: the default runner in the first palette", null, "default", 0),
        new DressCase("a negative palette in the record is drawn as the first", new VexaRunnerProps { CharacterId = "kiko", SkinIndex = -1 }, "kiko", 0),
        new DressCase("the record's character and palette", new VexaRunnerProps { CharacterId = "rusty", SkinIndex = 2 }, "rusty", 2),
    };

    [Theory]
    [MemberData(nameof(DressCases))]
    public void A_runner_is_dressed_from_its_players_record(DressCase c)
    {
        AddUser("b", c.Record);
        var (view, picture) = SkinView();

        view.SetUser("b");
        // SetUser picks the character and palette; Swap then exchanges the frame now in the
        // picture for that character's version.
        view.Swap();

        Assert.Equal(c.Character, view.CurrentCharacterId);
        Assert.Equal(c.Palette, view.CurrentSkinIndex);
        // The frame name survives the swap, so the pose stays the same while the body and colour
        // change.
        Assert.Equal("run_2", picture.Sprite!.Name);
        // The same object as the shared library returns, so the view builds no sprites of its own.
        Assert.Same(CharacterArtLibrary.Find(c.Character)!.GetSprite("run_2", CharacterPalettes.RampTextures[c.Palette]), picture.Sprite);
    }

    [Fact]
    public void A_palette_change_in_the_record_redraws_the_runner_and_back()
    {
        var user = AddUser("b", new VexaRunnerProps { CharacterId = "kiko", SkinIndex = 0 });
        var (view, picture) = SkinView();
        view.SetUser("b");
        var drawn = new List<Texture>();
        // Palette 3 shows that a change is noticed, and 0 that the view can go back to the colours
        // it began with.
        foreach (int palette in new[] { 3, 0 })
        {
            // Takes the record's values before and after as dictionaries. The view is not called
            // here; it has to pick up the change from the record.
            records.UpdateProps(user, records[user].ToDictionary(), new VexaRunnerProps { CharacterId = "kiko", SkinIndex = palette }.ToDictionary());
            // Puts an undressed default frame back, so that Swap has something to recolour in each
            // round.
            picture.Sprite = CharacterArtLibrary.DefaultFrame("idle_1");
            view.Swap();
            // Reads the ramp back from the drawn texture, so the check rests on what is shown and
            // not on the view's own fields.
            drawn.Add(ColorRampShader.AtlasOf(picture.Sprite)!.RampOf(picture.Sprite!.Texture)!);
        }
        Assert.Equal(new[] { CharacterPalettes.RampTextures[3], CharacterPalettes.RampTextures[0] }, drawn);
    }

    [Fact]
    public void The_local_runner_is_drawn_above_the_others_and_its_frames_released_when_destroyed()
    {
        AddUser("me", new VexaRunnerProps { CharacterId = "rusty", SkinIndex = 1 }, local: true);
        var (view, picture) = SkinView();
        int before = picture.SortingOrder;

        view.SetUser("me");
        // SetUser opens one use of the character's cached frames, and the view owns it until it is
        // destroyed.
        Assert.Equal(1, characters.GetSpriteCache("rusty")!.RefCount);
        runtime.Destroy(view.GameObject);
        runtime.Step(0.016f);

        // The local runner is raised by one. The picture object can still be read after its
        // GameObject is destroyed.
        Assert.Equal(before + 1, picture.SortingOrder);
        // The entry remains with 0 uses, which shows that the view closed the use it had opened.
        Assert.Equal(0, characters.GetSpriteCache("rusty")!.RefCount);
    }
}
