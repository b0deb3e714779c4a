namespace Stacktown.Desktop;

/// <summary>The files built into the program as resources (see the project file): the font faces and the icon.</summary>
internal static class BuiltInResource
{
    /// <summary>The bytes of the named resource, or null when the program was built without it (or it is empty).</summary>
    public static byte[]? Read(string name)
    {
        using var stream = typeof(BuiltInResource).Assembly.GetManifestResourceStream(name);
        if (stream == null || stream.Length == 0)
        {
            return null;
        }

        var data = new byte[stream.Length];
        stream.ReadExactly(data);
        return data;
    }
}
