using System.IO.Compression;
using System.Text;
using Kapso.Engine;

namespace Kapso.Game.Tests;

/// <summary>
/// A throw-away content folder for game tests: scenes and templates written as YAML,
/// short silent WAV clips and tiny PNG pictures, and a headless host that runs on it.
/// </summary>
public sealed class GameTestContent : IDisposable
{
    public GameTestContent()
    {
        Root = Path.Combine(Path.GetTempPath(), "kapso-game-" + Guid.NewGuid().ToString("N"));
        foreach (var dir in new[] { "Scenes", "Resources", "localization" })
            Directory.CreateDirectory(Path.Combine(Root, dir));
    }

    public string Root { get; }

    public GameTestContent Scene(string name, string yaml)
    {
        File.WriteAllText(Path.Combine(Root, "Scenes", name + ".yaml"), yaml);
        return this;
    }

    /// <summary>A template at a resource path ("Prefab/coin" is Resources/Prefab/coin.yaml).</summary>
    public GameTestContent Template(string path, string yaml) => Write(path + ".yaml", Encoding.UTF8.GetBytes(yaml));

    /// <summary>A silent 16-bit mono clip of the given length at a resource path ("Sound/btn_ok").</summary>
    public GameTestContent Clip(string path, float seconds)
    {
        const int RATE = 8000;
        int dataBytes = (int)(RATE * seconds) * 2;
        using var ms = new MemoryStream();
        using (var w = new BinaryWriter(ms, Encoding.ASCII, leaveOpen: true))
        {
            w.Write("RIFF"u8.ToArray()); w.Write(36 + dataBytes); w.Write("WAVE"u8.ToArray());
            w.Write("fmt "u8.ToArray()); w.Write(16); w.Write((short)1); w.Write((short)1);
            w.Write(RATE); w.Write(RATE * 2); w.Write((short)2); w.Write((short)16);
            w.Write("data"u8.ToArray()); w.Write(dataBytes); w.Write(new byte[dataBytes]);
        }
        return Write(path + ".wav", ms.ToArray());
    }

    /// <summary>A 1 x 1 opaque picture at a resource path.</summary>
    public GameTestContent Picture(string path) => Write(path + ".png", tinyPng());

    GameTestContent Write(string relative, byte[] bytes)
    {
        var file = Path.Combine(Root, "Resources", relative);
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllBytes(file, bytes);
        return this;
    }

    /// <summary>A scene holding just the game controller (with extra tuning lines), its three play roots and its screens.</summary>
    public GameTestContent ControllerScene(params string[] tuning)
    {
        var extra = string.Concat(tuning.Select(t => "\n        " + t));
        return Scene("Main", $"""
roots:
  - name: lobby
  - name: machine
    active: false
  - name: alba
    active: false
  - name: loading
    active: false
  - name: intro
    active: false
  - name: gm
    components:
      - type: GameManager
        startGCoin: 500
        startSCoin: 20
        levelUnlockPrice: 100
        lobbySceneObj: lobby
        machineSceneObj: machine
        albaSceneObj: alba
        loadingObj: loading
        introObj: intro{extra}
""");
    }

    public HeadlessHost Host()
    {
        // The scene files name game components; make sure the game's and these tests' are known.
        ComponentRegistry.Register(typeof(AudioManager).Assembly);
        ComponentRegistry.Register(typeof(GameTestContent).Assembly);
        return new HeadlessHost(new HeadlessOptions { ContentRoot = Root, Seed = 1 });
    }

    public void Dispose()
    {
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    static byte[] tinyPng()
    {
        using var ms = new MemoryStream();
        ms.Write(new byte[] { 0x89, 0x50, 0x4E, 0x47, 0x0D, 0x0A, 0x1A, 0x0A });
        var ihdr = new byte[13];
        ihdr[3] = 1; ihdr[7] = 1; ihdr[8] = 8; ihdr[9] = 6; // 1 x 1, 8-bit RGBA
        chunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            using (var z = new ZLibStream(raw, CompressionLevel.Optimal, leaveOpen: true))
                z.Write(new byte[] { 0, 255, 255, 255, 255 });
            chunk(ms, "IDAT", raw.ToArray());
        }
        chunk(ms, "IEND", Array.Empty<byte>());
        return ms.ToArray();
    }

    static void chunk(Stream s, string type, byte[] data)
    {
        var typeBytes = Encoding.ASCII.GetBytes(type);
        writeBigEndian(s, (uint)data.Length);
        s.Write(typeBytes);
        s.Write(data);
        writeBigEndian(s, crc32(typeBytes.Concat(data).ToArray()));
    }

    static void writeBigEndian(Stream s, uint v)
    {
        s.WriteByte((byte)(v >> 24)); s.WriteByte((byte)(v >> 16)); s.WriteByte((byte)(v >> 8)); s.WriteByte((byte)v);
    }

    static uint crc32(byte[] bytes)
    {
        uint crc = 0xFFFFFFFF;
        foreach (var b in bytes)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++) crc = (crc & 1) != 0 ? (crc >> 1) ^ 0xEDB88320u : crc >> 1;
        }
        return ~crc;
    }
}
