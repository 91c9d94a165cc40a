using System.Collections.Generic;
using System.Numerics;
using Stuntline.Engine;
using Stuntline.Engine.Input;
using Xunit;

namespace Stuntline.Engine.Tests.Api;

public sealed class InputBindingsTests
{
    [Fact]
    public void BindKey_TakesTheKeyFromAnotherDrivingAction_AndNamesIt_ButLeavesTheMenusAlone()
    {
        var b = InputBindings.Defaults();

        var lost = b.BindKey(InputAction.Throttle, 0, Key.Space);

        Assert.Equal(InputAction.Handbrake, lost);
        Assert.Equal(Key.Space, b.GetKey(InputAction.Throttle, 0));
        Assert.False(b.Has(InputAction.Handbrake, Key.Space));
        // Space also confirms in the menus: another group, no conflict.
        Assert.True(b.Has(InputAction.MenuConfirm, Key.Space));
        Assert.Null(b.KeyConflict(InputAction.MenuConfirm, Key.Space));
    }

    [Fact]
    public void BindPad_TakesTheButtonFromAnotherActionOfItsGroup()
    {
        var b = InputBindings.Defaults();
        Assert.Equal(InputAction.Respawn, b.BindPad(InputAction.Camera, 0, PadButton.Y));
        Assert.Equal(PadButton.None, b.GetPad(InputAction.Respawn, 0));
        Assert.Null(b.BindPad(InputAction.MenuConfirm, 1, PadButton.Y));
    }

    [Fact]
    public void WriteThenRead_GivesTheSameTable_AndReadReportsWhatItCannotUse()
    {
        var b = InputBindings.Defaults();
        b.BindKey(InputAction.Brake, 1, Key.K);
        b.BindPad(InputAction.Pause, 1, PadButton.Back);
        var keys = new Dictionary<string, string>();
        var pad = new Dictionary<string, string>();
        b.Write(keys, pad);
        keys["Nitro"] = "N";
        keys["Respawn"] = "R, Banana, 65";
        var problems = new List<string>();

        var back = InputBindings.Read(keys, pad, problems);

        Assert.Equal((Key.Down, Key.K), (back.GetKey(InputAction.Brake, 0), back.GetKey(InputAction.Brake, 1)));
        Assert.Equal(PadButton.Back, back.GetPad(InputAction.Pause, 1));
        Assert.Equal((Key.R, Key.None), (back.GetKey(InputAction.Respawn, 0), back.GetKey(InputAction.Respawn, 1)));
        problems.Sort(System.StringComparer.Ordinal);
        Assert.Equal(new[] { "unknown action 'Nitro'", "unknown key '65'", "unknown key 'Banana'" }, problems);
    }

    [Fact]
    public void GetAction_FollowsTheTable_NotFixedKeys()
    {
        var input = new InputState();
        var b = InputBindings.Defaults();
        b.BindKey(InputAction.Throttle, 0, Key.T);
        b.BindKey(InputAction.Throttle, 1, Key.None);
        input.bindings = b;

        input.SetKey(Key.W, true);
        Assert.False(input.GetAction(InputAction.Throttle));
        input.SetKey(Key.T, true);
        Assert.True(input.GetAction(InputAction.Throttle));
        Assert.Equal(1f, input.GetActionValue(InputAction.Throttle));
    }

    [Theory]
    [InlineData(0.04f, 0f)]
    [InlineData(0.1f, 0.0526f)]
    [InlineData(0.525f, 0.5f)]
    [InlineData(1f, 1f)]
    public void Trigger_ReadsZeroInsideItsDeadZone_AndRescalesBeyond(float travel, float expected)
    {
        var input = new InputState { triggerDeadZone = 0.05f };
        input.SetPadAxes(Vector2.Zero, Vector2.Zero, 0f, travel);
        Assert.Equal(expected, input.GetActionValue(InputAction.Throttle), 3);
    }

    [Fact]
    public void Stick_DeadZoneIsRadial_AndItsYReadsUpPositive()
    {
        var input = new InputState { stickDeadZone = 0.2f };
        input.SetPadAxes(new Vector2(0.1f, -0.1f), Vector2.Zero, 0f, 0f);
        Assert.Equal(Vector2.Zero, input.leftStickFiltered);

        input.SetPadAxes(new Vector2(0f, -0.6f), Vector2.Zero, 0f, 0f);
        Assert.Equal(0.5f, input.leftStickFiltered.Y, 3);
        Assert.Equal(0.5f, input.GetAxis("Vertical"), 3);
    }

    [Fact]
    public void LastDevice_FollowsWhatWasPressedLast()
    {
        var input = new InputState();
        input.SetMouseButton(0, true);
        Assert.Equal(InputDevice.Pointer, input.lastDevice);
        input.SetKey(Key.Up, true);
        Assert.Equal(InputDevice.Keyboard, input.lastDevice);
        input.SetPadButton(PadButton.A, true);
        Assert.Equal(InputDevice.Gamepad, input.lastDevice);
        // Still held: no new press, no change.
        input.SetKey(Key.Up, true);
        Assert.Equal(InputDevice.Gamepad, input.lastDevice);
    }

    /// <summary>A pad's buttons carry its maker's names where its driver's name tells the family, and names by
    /// place otherwise; the bottom face button is the same button in every family.</summary>
    [Theory]
    [InlineData("Xbox 360 Controller", PadFamily.Xbox, "A", "Y", "RT", "View")]
    [InlineData("Microsoft X-Box One pad", PadFamily.Xbox, "A", "Y", "RT", "View")]
    [InlineData("Sony Interactive Entertainment Wireless Controller", PadFamily.PlayStation, "Cross", "Triangle", "R2", "Share")]
    [InlineData("PS5 Controller", PadFamily.PlayStation, "Cross", "Triangle", "R2", "Share")]
    [InlineData("Nintendo Switch Pro Controller", PadFamily.Nintendo, "B", "X", "ZR", "-")]
    [InlineData("8BitDo SN30 Pro", PadFamily.Generic, "South", "North", "R2", "Select")]
    [InlineData(null, PadFamily.Generic, "South", "North", "R2", "Select")]
    public void PadNames_FollowThePadsFamily(string? driverName, PadFamily family, string bottom, string top, string rightTrigger, string back)
    {
        Assert.Equal(family, InputBindings.FamilyOf(driverName));
        Assert.Equal(bottom, InputBindings.PadName(PadButton.A, family));
        Assert.Equal(top, InputBindings.PadName(PadButton.Y, family));
        Assert.Equal(rightTrigger, InputBindings.PadName(PadButton.RightTrigger, family));
        Assert.Equal(back, InputBindings.PadName(PadButton.Back, family));
        Assert.Equal("D-pad left", InputBindings.PadName(PadButton.DPadLeft, family));
    }
}
