/*
 * Checks how window input becomes engine keys and walk directions, by giving InputMapping made-up
 * held-key predicates and stick values in place of a real keyboard or gamepad. Keyboard, d-pad and
 * stick have to agree on one kind of vector: x grows to the right, y grows upwards, and the length
 * is at most one. Keys are checked in both directions, from an engine key to the window keys that
 * hold it and from a window key to the engine key it becomes.
 */
using System.Numerics;
using Raylib_cs;
using Key = Stacktown.Engine.Key;

namespace Stacktown.Desktop.Tests;

public sealed class InputMappingTests
{
    [Theory]
    [InlineData("W", 0, 1)]
    [InlineData("S", 0, -1)]
    [InlineData("A", -1, 0)]
    [InlineData("D", 1, 0)]
    [InlineData("Up", 0, 1)]
    [InlineData("Down", 0, -1)]
    [InlineData("Left", -1, 0)]
    [InlineData("Right", 1, 0)]
    [InlineData("W,D", 0.70710677f, 0.70710677f)]
    [InlineData("S,Left", -0.70710677f, -0.70710677f)]
    [InlineData("W,S", 0, 0)]
    [InlineData("W,Up", 0, 1)]
    [InlineData("", 0, 0)]
    public void KeysMakeTheStickUpRightPositiveAndDiagonalsUnitLong(string keys, float x, float y)
    {
        // RemoveEmptyEntries drops empty names, which Enum.Parse would reject. The set's Contains
        // then serves as the held-key predicate.
        var down = keys.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<Key>).ToHashSet();

        var axis = InputMapping.KeyboardAxis(new Stacktown.Game.InputBindings(), down.Contains);

        // W with D gives 1/√2 on each axis, so the length is 1. W with S cancels to zero, and W
        // with Up still gives 1, because two keys for one direction do not add up.
        Assert.Equal(x, axis.X, 5);
        Assert.Equal(y, axis.Y, 5);
    }

    [Fact]
    public void AReboundWalkKeyWalksAndTheKeyItReplacedNoLongerDoes()
    {
        var bindings = new Stacktown.Game.InputBindings();
        Assert.Null(bindings.Rebind(Stacktown.Game.GameAction.WalkUp, Key.I));

        Assert.Equal(new Vector2(0, 1), InputMapping.KeyboardAxis(bindings, k => k == Key.I));
        Assert.Equal(Vector2.Zero, InputMapping.KeyboardAxis(bindings, k => k == Key.W));
        Assert.Equal(new Vector2(0, 1), InputMapping.KeyboardAxis(bindings, k => k == Key.Up)); // the second key stays
    }

    [Theory]
    [InlineData(true, false, false, false, 0, 1)]
    [InlineData(false, false, true, false, -1, 0)]
    [InlineData(true, false, false, true, 0.70710677f, 0.70710677f)]
    [InlineData(true, true, false, false, 0, 0)]
    public void TheDpadWalksLikeTheKeys(bool up, bool down, bool left, bool right, float x, float y)
    {
        var axis = InputMapping.DpadAxis(up, down, left, right);

        Assert.Equal(x, axis.X, 5);
        Assert.Equal(y, axis.Y, 5);
    }

    [Theory]
    [InlineData(Key.Digit1, KeyboardKey.One, true)]
    [InlineData(Key.Digit1, KeyboardKey.Kp1, true)]
    [InlineData(Key.Space, KeyboardKey.Space, true)]
    [InlineData(Key.Space, KeyboardKey.Enter, false)]
    [InlineData(Key.GamepadFaceDown, KeyboardKey.Space, false)]
    public void AnEngineKeyIsHeldThroughEveryWindowKeyThatStandsForIt(Key key, KeyboardKey window, bool held)
    {
        // Just one window key is down at a time, so One and Kp1 must each hold Digit1 without the
        // other.
        Assert.Equal(held, InputMapping.IsHeld(key, k => k == window));
    }

    [Theory]
    [InlineData(0.1f, 0.1f, 0f, 0f)] // inside the dead zone
    [InlineData(0f, -1f, 0f, 1f)] // pushed away from the player: the window's y grows downwards
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0.6f, 0f, 0.5f, 0f)] // half-way between the dead zone and the rim
    [InlineData(0f, 0.4f, 0f, -0.25f)]
    [InlineData(1f, -1f, 0.70710677f, 0.70710677f)] // a corner is no longer than full deflection
    public void TheGamepadStickKeepsItsDirectionAndStartsPastTheDeadZone(float leftX, float leftY, float x, float y)
    {
        // The rows fit a dead zone of 0.2 with the rest stretched to the full range: (0.6 - 0.2) /
        // 0.8 = 0.5, and (0.4 - 0.2) / 0.8 = 0.25 with the sign of y turned over.
        var axis = InputMapping.GamepadAxis(leftX, leftY);

        Assert.Equal(x, axis.X, 5);
        Assert.Equal(y, axis.Y, 5);
        // The small margin is for float rounding at the rim.
        Assert.True(axis.Length() <= 1.00001f);
    }

    [Theory]
    [InlineData(KeyboardKey.W, Key.W)]
    [InlineData(KeyboardKey.A, Key.A)]
    [InlineData(KeyboardKey.Z, Key.Z)]
    [InlineData(KeyboardKey.F3, Key.F3)]
    [InlineData(KeyboardKey.F11, Key.F11)]
    [InlineData(KeyboardKey.Escape, Key.Escape)]
    [InlineData(KeyboardKey.Enter, Key.Enter)]
    [InlineData(KeyboardKey.Up, Key.Up)]
    [InlineData(KeyboardKey.Left, Key.Left)]
    [InlineData(KeyboardKey.One, Key.Digit1)]
    [InlineData(KeyboardKey.Kp2, Key.Digit2)]
    public void WindowKeysReachTheGameAsTheSameKeys(KeyboardKey key, Key expected)
    {
        Assert.True(InputMapping.TryMapKey(key, out var mapped));
        Assert.Equal(expected, mapped);
    }
}
