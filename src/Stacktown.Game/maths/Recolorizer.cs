using Stacktown.Engine;

namespace Utilities;

/// <summary>Carries an authored colour index; nothing reads it yet.</summary>
public sealed class Recolorizer : Component
{
    public int colorId;
}
