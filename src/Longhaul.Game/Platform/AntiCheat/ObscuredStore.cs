using System.Buffers.Binary;
using System.Diagnostics.CodeAnalysis;
using System.Numerics;
using System.Security.Cryptography;
using System.Text;
using Longhaul.Engine;

namespace Longhaul.Game.Platform.AntiCheat;

/// <summary>The type of one obscured value; kept inside the sealed payload too.</summary>
public enum ObscuredKind : byte
{
    Int = 1,
    Float = 2,
    Long = 3,
    Bool = 4,
    String = 5,
    Vector3 = 6,
    Quaternion = 7,
}

/// <summary>
/// The obscured store of one engine context: typed values sealed with AES-GCM in their own table of the
/// game's database, with the key text as associated data so that an edited value, or one copied under
/// another key, fails its check. Reads come from a mirror of the opened values.
/// </summary>
public sealed class ObscuredStore : IDisposable
{
    public const string TableName = "obscured";

    private const byte FormatVersion = 1;
    private const int NonceBytes = 12;
    private const int TagBytes = 16;
    private const int HeaderBytes = 1 + NonceBytes + TagBytes;

    /// <summary>One opened value. A value that failed its check is kept as <see cref="Unreadable"/>.</summary>
    internal sealed class Entry
    {
        public ObscuredKind Kind;
        public long Bits;
        public Vector4 Vector;
        public string? Text;
        public bool Unreadable;
        public bool Reported;
    }

    private readonly Dictionary<string, Entry> mirror = new(StringComparer.Ordinal);
    private readonly KeyValueTable? table;
    private readonly KeyValueDatabase db;
    private readonly PrefsState? plain;
    private readonly AesGcm? aes;
    private readonly Action<LogLevel, string> log;
    private byte[] payload = new byte[64];
    // No key this run (it exists but cannot be read): every sealed value reads as unset, and nothing on
    // disk is changed, so the values come back once the key can be read again.
    private readonly bool keyMissing;

    /// <summary>Opens the store in a database file; a null key means values cannot be opened (support tools without one).</summary>
    internal ObscuredStore(KeyValueDatabase db, PrefsState? plain, byte[]? key, Action<LogLevel, string> log)
    {
        this.plain = plain;
        this.log = log;
        this.db = db;
        if (key is not null) aes = new AesGcm(key, TagBytes);
        keyMissing = key is null;
        table = db.Table(TableName);
        foreach (var row in table.ReadAll())
        {
            var entry = new Entry();
            if (row.Value is not byte[] blob || !Open(row.Key, blob, entry)) entry.Unreadable = true;
            mirror[row.Key] = entry;
        }
    }

    /// <summary>The store of the bound context, made on first use from its data directory.</summary>
    public static ObscuredStore ForContext(EngineContext ctx)
    {
        var prefs = ctx.Prefs;
        var key = ObscuredKeyFile.Load(prefs.DataDirectory, ctx.Log.Write);
        return new ObscuredStore(prefs.Database, prefs, key, ctx.Log.Write);
    }

    public bool HasKey(string key) => mirror.TryGetValue(key, out var e) ? !e.Unreadable : HasPlain(key);

    private bool HasPlain(string key) => plain is not null && plain.HasKey(key);

    internal IEnumerable<KeyValuePair<string, Entry>> Entries => mirror;

    // Reads. A missing value may still sit in the plain store under the same key text: take it over.

    public int GetInt(string key, int defaultValue)
    {
        if (TryGet(key, ObscuredKind.Int, out var e)) return (int)e.Bits;
        if (e is null && plain is not null && plain.TryGetValue(key, out var p) && p.Kind == PrefKind.Int)
        {
            SetInt(key, p.Int);
            if (!keyMissing) plain.DeleteKey(key);
            return p.Int;
        }
        return defaultValue;
    }

    public float GetFloat(string key, float defaultValue)
    {
        if (TryGet(key, ObscuredKind.Float, out var e)) return BitConverter.Int32BitsToSingle((int)e.Bits);
        if (e is null && plain is not null && plain.TryGetValue(key, out var p) && p.Kind == PrefKind.Float)
        {
            SetFloat(key, p.Float);
            if (!keyMissing) plain.DeleteKey(key);
            return p.Float;
        }
        return defaultValue;
    }

    public long GetLong(string key, long defaultValue)
    {
        if (TryGet(key, ObscuredKind.Long, out var e)) return e.Bits;
        if (e is null && plain is not null && plain.TryGetValue(key, out var p) && p.Kind == PrefKind.Int)
        {
            SetLong(key, p.Int);
            if (!keyMissing) plain.DeleteKey(key);
            return p.Int;
        }
        return defaultValue;
    }

    public bool GetBool(string key, bool defaultValue)
    {
        if (TryGet(key, ObscuredKind.Bool, out var e)) return e.Bits != 0;
        if (e is null && plain is not null && plain.TryGetValue(key, out var p) && p.Kind == PrefKind.Int)
        {
            SetBool(key, p.Int != 0);
            if (!keyMissing) plain.DeleteKey(key);
            return p.Int != 0;
        }
        return defaultValue;
    }

    public string GetString(string key, string defaultValue)
    {
        if (TryGet(key, ObscuredKind.String, out var e)) return e.Text!;
        if (e is null && plain is not null && plain.TryGetValue(key, out var p) && p.Kind == PrefKind.String)
        {
            SetString(key, p.String!);
            if (!keyMissing) plain.DeleteKey(key);
            return p.String!;
        }
        return defaultValue;
    }

    public Vector3 GetVector3(string key) =>
        TryGet(key, ObscuredKind.Vector3, out var e) ? new Vector3(e.Vector.X, e.Vector.Y, e.Vector.Z) : Vector3.Zero;

    public Quaternion GetQuaternion(string key) =>
        TryGet(key, ObscuredKind.Quaternion, out var e) ? new Quaternion(e.Vector.X, e.Vector.Y, e.Vector.Z, e.Vector.W) : Quaternion.Identity;

    /// <summary>
    /// True when the key holds a readable value of this kind. <paramref name="entry"/> is null only when
    /// the key holds nothing at all (the case in which the plain store may be taken over).
    /// </summary>
    private bool TryGet(string key, ObscuredKind kind, [NotNullWhen(true)] out Entry? entry)
    {
        if (!mirror.TryGetValue(key, out entry)) return false;
        if (entry.Unreadable)
        {
            if (!entry.Reported && !keyMissing)
            {
                entry.Reported = true;
                log(LogLevel.Warning, $"Saved value '{key}' failed its integrity check and reads as unset.");
            }
            return false;
        }
        return entry.Kind == kind;
    }

    // Writes: sealed and committed at once, then mirrored.

    public void SetInt(string key, int value) => Write(key, ObscuredKind.Int, value, default, null);
    public void SetFloat(string key, float value) => Write(key, ObscuredKind.Float, BitConverter.SingleToInt32Bits(value), default, null);
    public void SetLong(string key, long value) => Write(key, ObscuredKind.Long, value, default, null);
    public void SetBool(string key, bool value) => Write(key, ObscuredKind.Bool, value ? 1 : 0, default, null);
    public void SetString(string key, string value) => Write(key, ObscuredKind.String, 0, default, value ?? "");
    public void SetVector3(string key, Vector3 value) => Write(key, ObscuredKind.Vector3, 0, new Vector4(value, 0), null);
    public void SetQuaternion(string key, Quaternion value) =>
        Write(key, ObscuredKind.Quaternion, 0, new Vector4(value.X, value.Y, value.Z, value.W), null);

    /// <summary>Groups the writes until the scope is disposed into one transaction of the game's database.</summary>
    public KeyValueBatch BeginBatch() => db.BeginBatch();

    public void DeleteKey(string key)
    {
        if (mirror.Remove(key) && !keyMissing) table?.Delete(key);
    }

    private void Write(string key, ObscuredKind kind, long bits, Vector4 vector, string? text)
    {
        ArgumentNullException.ThrowIfNull(key);
        if (!mirror.TryGetValue(key, out var e))
        {
            e = new Entry();
            mirror.Add(key, e);
        }
        e.Kind = kind;
        e.Bits = bits;
        e.Vector = vector;
        e.Text = text;
        e.Unreadable = false;
        e.Reported = false;
        if (aes is null || table is null) return;
        int length = Encode(e);
        var blob = new byte[HeaderBytes + length];
        blob[0] = FormatVersion;
        var nonce = blob.AsSpan(1, NonceBytes);
        RandomNumberGenerator.Fill(nonce);
        aes.Encrypt(nonce, payload.AsSpan(0, length), blob.AsSpan(HeaderBytes), blob.AsSpan(1 + NonceBytes, TagBytes), Encoding.UTF8.GetBytes(key));
        CryptographicOperations.ZeroMemory(payload.AsSpan(0, length));
        table.Put(key, (int)kind, blob);
    }

    /// <summary>Writes the kind and value of an entry into the payload buffer; returns its length.</summary>
    private int Encode(Entry e)
    {
        int size = 1 + e.Kind switch
        {
            ObscuredKind.Int or ObscuredKind.Float => 4,
            ObscuredKind.Long => 8,
            ObscuredKind.Bool => 1,
            ObscuredKind.Vector3 => 12,
            ObscuredKind.Quaternion => 16,
            _ => Encoding.UTF8.GetByteCount(e.Text!),
        };
        if (payload.Length < size) payload = new byte[Math.Max(size, payload.Length * 2)];
        var p = payload.AsSpan(0, size);
        p[0] = (byte)e.Kind;
        var body = p[1..];
        switch (e.Kind)
        {
            case ObscuredKind.Int:
            case ObscuredKind.Float:
                BinaryPrimitives.WriteInt32LittleEndian(body, (int)e.Bits);
                break;
            case ObscuredKind.Long:
                BinaryPrimitives.WriteInt64LittleEndian(body, e.Bits);
                break;
            case ObscuredKind.Bool:
                body[0] = (byte)(e.Bits != 0 ? 1 : 0);
                break;
            case ObscuredKind.Vector3:
            case ObscuredKind.Quaternion:
                BinaryPrimitives.WriteSingleLittleEndian(body, e.Vector.X);
                BinaryPrimitives.WriteSingleLittleEndian(body[4..], e.Vector.Y);
                BinaryPrimitives.WriteSingleLittleEndian(body[8..], e.Vector.Z);
                if (e.Kind == ObscuredKind.Quaternion) BinaryPrimitives.WriteSingleLittleEndian(body[12..], e.Vector.W);
                break;
            default:
                Encoding.UTF8.GetBytes(e.Text!, body);
                break;
        }
        return size;
    }

    /// <summary>Checks and opens one stored value into an entry; false when it fails in any way.</summary>
    private bool Open(string key, byte[] blob, Entry e)
    {
        if (aes is null || blob.Length < HeaderBytes + 1 || blob[0] != FormatVersion) return false;
        var plainBytes = new byte[blob.Length - HeaderBytes];
        try
        {
            aes.Decrypt(blob.AsSpan(1, NonceBytes), blob.AsSpan(HeaderBytes), blob.AsSpan(1 + NonceBytes, TagBytes), plainBytes, Encoding.UTF8.GetBytes(key));
        }
        catch (AuthenticationTagMismatchException)
        {
            return false;
        }
        var kind = (ObscuredKind)plainBytes[0];
        var body = plainBytes.AsSpan(1);
        int expected = kind switch
        {
            ObscuredKind.Int or ObscuredKind.Float => 4,
            ObscuredKind.Long => 8,
            ObscuredKind.Bool => 1,
            ObscuredKind.Vector3 => 12,
            ObscuredKind.Quaternion => 16,
            ObscuredKind.String => body.Length,
            _ => -1,
        };
        if (expected != body.Length) return false;
        e.Kind = kind;
        switch (kind)
        {
            case ObscuredKind.Int:
            case ObscuredKind.Float:
                e.Bits = BinaryPrimitives.ReadInt32LittleEndian(body);
                break;
            case ObscuredKind.Long:
                e.Bits = BinaryPrimitives.ReadInt64LittleEndian(body);
                break;
            case ObscuredKind.Bool:
                e.Bits = body[0] != 0 ? 1 : 0;
                break;
            case ObscuredKind.Vector3:
            case ObscuredKind.Quaternion:
                e.Vector = new Vector4(
                    BinaryPrimitives.ReadSingleLittleEndian(body),
                    BinaryPrimitives.ReadSingleLittleEndian(body[4..]),
                    BinaryPrimitives.ReadSingleLittleEndian(body[8..]),
                    kind == ObscuredKind.Quaternion ? BinaryPrimitives.ReadSingleLittleEndian(body[12..]) : 0);
                break;
            default:
                try
                {
                    e.Text = new UTF8Encoding(false, true).GetString(body);
                }
                catch (DecoderFallbackException)
                {
                    return false;
                }
                break;
        }
        CryptographicOperations.ZeroMemory(plainBytes);
        return true;
    }

    public void Dispose() => aes?.Dispose();
}
