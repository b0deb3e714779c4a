/*
 * Checks the translation of keyboard and gamepad state into the game's stick axis and key codes.
 * InputMapping is called directly with made-up input, so neither a window nor a device is needed.
 * Both axis tests expect up and right as positive and a length of at most one, which keeps
 * diagonals no faster than straight moves.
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
        // RemoveEmptyEntries turns the empty case into an empty set; without it Enum.Parse would
        // get an empty string and throw.
        var down = keys.Split(',', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<KeyboardKey>).ToHashSet();

        // The set's own Contains answers the "is this key down" question.
        var axis = InputMapping.KeyboardAxis(down.Contains);

        Assert.Equal(x, axis.X, 5);
        Assert.Equal(y, axis.Y, 5);
    }

    /// <summary>
    /// The expected values fit a dead zone of 0.2 with the rest rescaled to 0..1: (0.6 - 0.2) / 0.8
    /// = 0.5, and 0.4 gives 0.25 with its sign flipped for y.
    /// </summary>
    [Theory]
    [InlineData(0.1f, 0.1f, 0f, 0f)] // inside the dead zone
    [InlineData(0f, -1f, 0f, 1f)] // pushed away from the player: the window's y grows downwards
    [InlineData(1f, 0f, 1f, 0f)]
    [InlineData(0.6f, 0f, 0.5f, 0f)] // half-way between the dead zone and the rim
    [InlineData(0f, 0.4f, 0f, -0.25f)]
    [InlineData(1f, -1f, 0.70710677f, 0.70710677f)] // a corner is no longer than full deflection
    public void TheGamepadStickKeepsItsDirectionAndStartsPastTheDeadZone(float leftX, float leftY, float x, float y)
    {
        var axis = InputMapping.GamepadAxis(leftX, leftY);

        Assert.Equal(x, axis.X, 5);
        Assert.Equal(y, axis.Y, 5);
        // The small excess allows for float rounding on the diagonal.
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
