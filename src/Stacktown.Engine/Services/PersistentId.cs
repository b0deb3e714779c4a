using System.Security.Cryptography;
using System.Text;

namespace Stacktown.Engine;

/// <summary>
/// Gives an authored object a GUID that is the same from run to run: it is derived from the object's
/// authored key, so no identifier has to be stored anywhere. Objects below it share it.
/// </summary>
public sealed class PersistentId : Component
{
    private static readonly Guid namespaceId = new("6f0b2c1e-7a55-4c2e-9d4a-5b1d3c8e9f10");
    private string key = "";

    public string Key
    {
        get => key;
        set
        {
            key = value;
            Id = FromKey(value);
        }
    }

    public Guid Id { get; private set; }

    /// <summary>A name-based GUID (SHA-1, version 5 layout) for the key.</summary>
    public static Guid FromKey(string key)
    {
        var ns = namespaceId.ToByteArray(bigEndian: true);
        var name = Encoding.UTF8.GetBytes(key);
        var data = new byte[ns.Length + name.Length];
        ns.CopyTo(data, 0);
        name.CopyTo(data, ns.Length);
        var hash = SHA1.HashData(data);
        var bytes = new byte[16];
        Array.Copy(hash, bytes, 16);
        bytes[6] = (byte)((bytes[6] & 0x0F) | 0x50);
        bytes[8] = (byte)((bytes[8] & 0x3F) | 0x80);
        return new Guid(bytes, bigEndian: true);
    }

    /// <summary>The identifier on the object or its nearest parent that has one; empty when none has.</summary>
    public static Guid Of(SceneObject obj) => obj.GetComponentInParent<PersistentId>()?.Id ?? Guid.Empty;

    /// <summary>Adds an identifier with the given key to an object.</summary>
    public static PersistentId Add(SceneObject obj, string key)
    {
        var id = obj.AddComponent<PersistentId>();
        id.Key = key;
        return id;
    }
}
