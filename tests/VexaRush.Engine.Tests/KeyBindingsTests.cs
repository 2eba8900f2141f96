/*
 * Checks the rules for rebinding keys and pad buttons: a key belongs to at most one slot, reserved
 * inputs are refused, and changes are kept in the settings. Bind puts an input in a slot and, if
 * another slot had it, gives that slot what this one held before. The tests start from the
 * defaults, with Space and Up for Jump, X and LeftShift for UsePowerUp, and Escape for Back.
 */
namespace VexaRush.Engine.Tests;

public class KeyBindingsTests
{
    /// <summary>
    /// The last four keys are both Jump slots, then both UsePowerUp slots, after the call. In the
    /// second case Jump's slot 1 holds Up and receives X, so UsePowerUp's slot 0, which had X,
    /// receives Up. In the first case W was free, so nobody receives Up and it ends up unbound.
    /// </summary>
    [Theory]
    [InlineData("a free key takes the slot", InputAction.Jump, 1, Key.W, Key.Space, Key.W, Key.X, Key.LeftShift)]
    [InlineData("the power-up's key swaps with jump's second", InputAction.Jump, 1, Key.X, Key.Space, Key.X, Key.Up, Key.LeftShift)]
    [InlineData("the power-up's second swaps with jump's first", InputAction.Jump, 0, Key.LeftShift, Key.LeftShift, Key.Up, Key.X, Key.Space)]
    [InlineData("a key moves within one action", InputAction.Jump, 0, Key.Up, Key.Up, Key.Space, Key.X, Key.LeftShift)]
    [InlineData("the key already in the slot changes nothing", InputAction.UsePowerUp, 0, Key.X, Key.Space, Key.Up, Key.X, Key.LeftShift)]
    public void Binding_a_key_already_used_swaps_it_and_never_doubles_it(string _, InputAction action, int slot, Key key,
        Key jump0, Key jump1, Key power0, Key power1)
    {
        var kb = new KeyBindings();
        Assert.True(kb.Bind(action, slot, key));
        Assert.Equal(new[] { jump0, jump1, power0, power1 }, new[] { kb.GetKey(InputAction.Jump, 0), kb.GetKey(InputAction.Jump, 1), kb.GetKey(InputAction.UsePowerUp, 0), kb.GetKey(InputAction.UsePowerUp, 1) });
        // Empty slots are left out, since several may hold Key.None at once.
        var all = Enum.GetValues<InputAction>().SelectMany(a => kb.KeysOf(a)).Where(k => k != Key.None).ToList();
        Assert.Equal(all.Count, all.Distinct().Count());
    }

    [Fact]
    public void Binding_back_to_the_jump_key_leaves_back_with_the_key_jump_had_there()
    {
        var kb = new KeyBindings();
        kb.Bind(InputAction.Back, 0, Key.Space);
        Assert.Equal((Key.Space, Key.Escape), (kb.GetKey(InputAction.Back, 0), kb.GetKey(InputAction.Jump, 0)));
        // Binding to an empty slot the key of another: the other slot is left empty.
        kb.Bind(InputAction.Back, 1, Key.Up);
        Assert.Equal((Key.Up, Key.None), (kb.GetKey(InputAction.Back, 1), kb.GetKey(InputAction.Jump, 1)));
    }

    /// <summary>
    /// Key.None is refused too, so Bind can't be used to empty a slot.
    /// </summary>
    [Theory]
    [InlineData(Key.Tab)]
    [InlineData(Key.Enter)]
    [InlineData(Key.F11)]
    [InlineData(Key.F3)]
    [InlineData(Key.F1)]
    [InlineData(Key.F12)]
    [InlineData(Key.LeftAlt)]
    [InlineData(Key.None)]
    public void A_reserved_key_is_refused_and_changes_nothing(Key key)
    {
        var kb = new KeyBindings();
        Assert.False(kb.Bind(InputAction.Jump, 0, key));
        Assert.Equal(Key.Space, kb.GetKey(InputAction.Jump, 0));
    }

    [Fact]
    public void Pad_buttons_swap_like_keys_and_the_dpad_stays_the_menus()
    {
        var kb = new KeyBindings();
        // FaceLeft was UsePowerUp's first button and FaceDown Jump's, so the two trade places.
        Assert.True(kb.Bind(InputAction.Jump, 0, PadButton.FaceLeft));
        Assert.Equal((PadButton.FaceLeft, PadButton.FaceDown), (kb.GetButton(InputAction.Jump, 0), kb.GetButton(InputAction.UsePowerUp, 0)));
        Assert.False(kb.Bind(InputAction.Jump, 1, PadButton.DPadUp));
    }

    [Fact]
    public void Rebinding_survives_a_restart_of_the_profile()
    {
        var dir = Path.Combine(Path.GetTempPath(), "vexarush-bindings-" + Guid.NewGuid().ToString("N"));
        var file = Path.Combine(dir, "settings.json");
        try
        {
            // Nothing calls a save: Bind itself writes through to the file, and a second store on
            // the same path must read the change back.
            var first = new KeyBindings(new SettingsStore(file));
            first.Bind(InputAction.UsePowerUp, 0, Key.Space);
            first.Bind(InputAction.Back, 1, PadButton.Select);

            var again = new KeyBindings(new SettingsStore(file));
            // Jump lost Space to UsePowerUp and got X in return. Both halves of the swap have to
            // be stored, or one key would be bound twice after a restart.
            Assert.Equal(new[] { Key.X, Key.Up }, again.KeysOf(InputAction.Jump));
            Assert.Equal(new[] { Key.Space, Key.LeftShift }, again.KeysOf(InputAction.UsePowerUp));
            Assert.Equal(PadButton.Select, again.GetButton(InputAction.Back, 1));

            again.ResetToDefaults();
            // A third store shows that the reset reached the file and not just the object in
            // memory.
            Assert.Equal(new[] { Key.Space, Key.Up }, new KeyBindings(new SettingsStore(file)).KeysOf(InputAction.Jump));
        }
        finally
        {
            // The folder may be missing if the test failed before anything was written.
            if (Directory.Exists(dir)) Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_hand_edited_file_that_binds_a_key_twice_or_a_reserved_key_keeps_one_binding_per_key()
    {
        var store = new SettingsStore();
        // Jump takes Q by the normal way; the strings below then go straight into the store, past
        // the checks in Bind.
        new KeyBindings(store).Bind(InputAction.Jump, 0, Key.Q);
        store.SetString("bindings.UsePowerUp.key0", "Q");
        store.SetString("bindings.UsePowerUp.key1", "Tab");
        store.SetString("bindings.Back.key0", "NotAKey");
        store.SetString("bindings.Back.key1", "42");
        var kb = new KeyBindings(store);
        Assert.Equal(Key.Q, kb.GetKey(InputAction.Jump, 0));
        // Q is already Jump's and Tab is reserved, so both slots load empty. They don't fall back
        // to X and LeftShift.
        Assert.Equal(new[] { Key.None, Key.None }, kb.KeysOf(InputAction.UsePowerUp));
        // An unknown name and a bare number are both turned down. The number needs its own case
        // because .NET's enum parsing accepts numeric text.
        Assert.Equal(new[] { Key.None, Key.None }, kb.KeysOf(InputAction.Back));
    }
}
