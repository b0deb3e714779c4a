using System.Buffers.Binary;

namespace Stacktown.IconMaker;

/// <summary>The Windows and macOS icon files, both plain lists of PNG images behind a small header.</summary>
public static class IconContainers
{
    /// <summary>A .ico: a directory of 16-byte entries, then each PNG (allowed since Windows Vista).</summary>
    public static byte[] Ico(IEnumerable<(int Size, byte[] Png)> images)
    {
        var list = images.ToList();
        using var stream = new MemoryStream();
        using var w = new BinaryWriter(stream);
        w.Write((ushort)0);
        w.Write((ushort)1); // an icon, not a cursor
        w.Write((ushort)list.Count);
        var offset = 6 + 16 * list.Count;
        foreach (var (size, png) in list)
        {
            w.Write((byte)(size >= 256 ? 0 : size)); // 0 stands for 256
            w.Write((byte)(size >= 256 ? 0 : size));
            w.Write((byte)0); // no palette
            w.Write((byte)0);
            w.Write((ushort)1); // colour planes
            w.Write((ushort)32); // bits per pixel
            w.Write(png.Length);
            w.Write(offset);
            offset += png.Length;
        }

        foreach (var (_, png) in list)
        {
            w.Write(png);
        }

        w.Flush();
        return stream.ToArray();
    }

    /// <summary>A .icns: "icns" and the file length, then per image its four-letter type, its length and the PNG (big-endian lengths).</summary>
    public static byte[] Icns(IEnumerable<(string Type, byte[] Png)> images)
    {
        var list = images.ToList();
        var length = 8 + list.Sum(i => 8 + i.Png.Length);
        var data = new byte[length];
        "icns"u8.CopyTo(data);
        BinaryPrimitives.WriteInt32BigEndian(data.AsSpan(4), length);
        var at = 8;
        foreach (var (type, png) in list)
        {
            if (type.Length != 4)
            {
                throw new ArgumentException($"An icns element type has four letters: '{type}'");
            }

            for (var i = 0; i < 4; i++)
            {
                data[at + i] = (byte)type[i];
            }

            BinaryPrimitives.WriteInt32BigEndian(data.AsSpan(at + 4), 8 + png.Length);
            png.CopyTo(data, at + 8);
            at += 8 + png.Length;
        }

        return data;
    }
}
