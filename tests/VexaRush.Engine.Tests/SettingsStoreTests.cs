/*
 * Checks that settings written by one SettingsStore are read back by another on the same file,
 * that a damaged file falls back to defaults, and that profile names are limited to harmless
 * characters. Each store test that needs a file uses a temporary folder removed afterwards.
 * SceneTests, separate from this, follows an asynchronous scene load frame by frame.
 */
using VexaRush.Engine;

namespace VexaRush.Engine.Tests;

public sealed class SettingsStoreTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each test case, so each gets its own folder name. The folder
    /// is not created here: the first write of a store has to do that.
    /// </summary>
    private readonly string dir = Path.Combine(Path.GetTempPath(), "vexarush-settings-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Tests that write no file leave no folder, and deleting a missing one would throw.
        if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
    }

    [Fact]
    public void Values_survive_a_reopen_with_their_kinds()
    {
        var path = Path.Combine(dir, "settings.json");
        var a = new SettingsStore(path);
        a.SetInt("runs", 3);
        a.SetFloat("volume", 0.25f);
        a.SetString("name", "Zoë \"the fast\"");
        a.SetBool("onboarded", true);
        a.SetInt("gone", 1);
        a.DeleteKey("gone");

        // Nothing saved or closed the first store, so its changes must already be on disk when the
        // second one opens.
        var b = new SettingsStore(path);
        Assert.Equal(3, b.GetInt("runs"));
        Assert.Equal(0.25f, b.GetFloat("volume"));
        Assert.Equal("Zoë \"the fast\"", b.GetString("name"));
        Assert.True(b.GetBool("onboarded"));
        Assert.False(b.HasKey("gone"));
        Assert.Equal(7, b.GetInt("missing", 7));
        // A leftover .tmp file would mean that a write did not finish its clean-up.
        Assert.Empty(Directory.GetFiles(dir, "*.tmp", SearchOption.AllDirectories));
    }

    [Fact]
    public void The_version_moves_with_every_change_and_never_with_a_read()
    {
        // Without a path the store works in memory only.
        var store = new SettingsStore();
        var seen = new List<int> { store.Version };
        store.SetInt("a", 1);
        seen.Add(store.Version);
        store.SetInt("a", 1); // the same value again is still a write
        seen.Add(store.Version);
        store.SetFloat("b", 0.5f);
        seen.Add(store.Version);
        store.SetString("c", "x");
        seen.Add(store.Version);
        store.DeleteKey("c");
        seen.Add(store.Version);

        // Versions only have to differ from one another; the test does not require steps of one.
        Assert.Equal(seen.Count, seen.Distinct().Count());
        _ = (store.HasKey("a"), store.GetInt("a"), store.GetFloat("b"), store.GetString("c"), store.GetBool("a"));
        Assert.Equal(seen[^1], store.Version);
    }

    [Theory]
    [InlineData("truncated", "{\"Ints\": {\"runs\": 3")]
    [InlineData("not json", "\u0000\u0001garbage")]
    [InlineData("wrong kinds", "{\"Ints\": {\"runs\": \"three\"}}")]
    public void A_corrupt_file_gives_defaults_and_one_warning(string _, string content)
    {
        Directory.CreateDirectory(dir);
        var path = Path.Combine(dir, "settings.json");
        File.WriteAllText(path, content);
        var log = new Log("test");
        var store = new SettingsStore(path, log);
        Assert.False(store.HasKey("runs"));
        // Opening the damaged file must not throw, and it logs a single warning.
        Assert.Equal(1, log.WarningCount);
        store.SetInt("runs", 4); // and it can be written again
        Assert.Equal(4, new SettingsStore(path).GetInt("runs"));
    }

    [Theory]
    [InlineData("alice", true)]
    [InlineData("player-2_b", true)]
    [InlineData("../etc", false)]
    [InlineData("a/b", false)]
    [InlineData("", false)]
    [InlineData("white space", false)]
    public void Profile_names_cannot_leave_the_profiles_folder(string name, bool ok)
    {
        Assert.Equal(ok, SettingsStore.IsValidProfileName(name));
        // ProfileFolder must refuse the same names itself, so a caller that skips the check still
        // gets no path.
        if (!ok) Assert.Throws<ArgumentException>(() => SettingsStore.ProfileFolder(name));
    }
}

public class SceneTests
{
    private sealed class Probe : Component { }

    private sealed class Loader : Component
    {
        public SceneLoadOperation? Op;
        protected override void Update()
        {
            // Asks once only; without the null check a later Update would start a second load and
            // replace the operation under test.
            if (Op == null) Op = Runtime.Scenes.LoadSceneAsync("b");
        }
    }

    [Fact]
    public void Loading_replaces_the_scene_whole_at_the_end_of_the_frame_and_keeps_persistent_objects()
    {
        var rt = new Runtime(new RuntimeOptions { RealClock = new ManualClock(), ThrowOnComponentException = true });
        rt.Scenes.Register("a", s =>
        {
            s.CreateObject("a1").AddComponent<Probe>();
            s.CreateObject("loader").AddComponent<Loader>();
        });
        rt.Scenes.Register("b", s => s.CreateObject("b1"));
        rt.Scenes.LoadScene("a");
        var keep = rt.CreateObject("keep");
        rt.DontDestroyOnLoad(keep);
        Assert.Equal("a", rt.Scenes.ActiveScene.Name);

        // Fetched before stepping, since the loader goes away with scene "a"; the reference still
        // gives access to its operation.
        var loader = rt.Scenes.ActiveScene.FindObjectOfType<Loader>()!;
        // During this step the loader's Update asks for "b"; the swap comes at the end of the next
        // one.
        rt.Step(0.016f);
        Assert.Equal("a", rt.Scenes.ActiveScene.Name); // held for a frame so a loading screen shows
        Assert.False(loader.Op!.IsDone);
        rt.Step(0.016f);
        Assert.Equal("b", rt.Scenes.ActiveScene.Name);
        Assert.True(loader.Op.IsDone);
        Assert.NotNull(rt.Scenes.ActiveScene.Find("b1"));
        Assert.Null(rt.Scenes.ActiveScene.Find("a1"));
        Assert.False(keep.IsDestroyed);
        Assert.Throws<ArgumentException>(() => rt.Scenes.LoadScene("nope"));
    }
}
