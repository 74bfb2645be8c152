/*
 * Makes small dataset files that are expensive to read, for tests of the loader's limits. HugePng
 * assembles a PNG chunk by chunk from blank rows, which compress to almost nothing. Write wraps
 * picture bytes in an archive with a manifest and a matching XML, and can point many targets at
 * that one picture. The size and hash are true ones, so a reader cannot turn the picture down on a
 * mismatch.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json.Nodes;

namespace PageLens.Tracking.Tests;

/// <summary>Small files that cost a careless reader a great deal.</summary>
public static class HostileDatasets
{
    /// <summary>A real, decodable PNG of width × height one-bit pixels: a few KB that decode to width × height × 3 bytes.</summary>
    public static byte[] HugePng(int width, int height)
    {
        using var ms = new MemoryStream();
        ms.Write([0x89, (byte)'P', (byte)'N', (byte)'G', 0x0D, 0x0A, 0x1A, 0x0A]);
        // Width, height, then a bit depth of 1; the four bytes left at zero mean greyscale,
        // deflate, the standard filters and no interlacing.
        var ihdr = new byte[13];
        BinaryPrimitives.WriteUInt32BigEndian(ihdr, (uint)width);
        BinaryPrimitives.WriteUInt32BigEndian(ihdr.AsSpan(4), (uint)height);
        ihdr[8] = 1;
        Chunk(ms, "IHDR", ihdr);
        using (var raw = new MemoryStream())
        {
            // Disposing the compressor writes out its last block and checksum, so ToArray has to
            // come after this block.
            using (var z = new ZLibStream(raw, CompressionLevel.SmallestSize, leaveOpen: true))
            {
                // One filter byte, then the pixels packed eight to a byte and rounded up: a width
                // of 10 gives 1 + 17 / 8 = 3 bytes.
                var row = new byte[1 + (width + 7) / 8];
                for (int y = 0; y < height; y++)
                {
                    z.Write(row);
                }
            }

            Chunk(ms, "IDAT", raw.ToArray());
        }

        Chunk(ms, "IEND", []);
        return ms.ToArray();
    }

    /// <summary>
    /// Writes {dir}/{name}.xml and .dat: <paramref name="targets"/> targets that all name one picture
    /// entry, listed with its real size and hash, signed when a key is given.
    /// </summary>
    public static string Write(string dir, string name, byte[] picture, int targets = 1, ECDsa? key = null)
    {
        var hash = Convert.ToHexString(SHA256.HashData(picture)).ToLowerInvariant();
        var list = new JsonArray();
        var xml = new StringBuilder("<QCARConfig><Tracking>");
        for (int i = 0; i < targets; i++)
        {
            // The features entry named here is not put in the archive below, so the picture is the
            // only source of features.
            list.Add(new JsonObject
            {
                ["name"] = $"t{i}", ["width"] = 0.2, ["picture"] = "pictures/0000.png", ["features"] = "features/none.bin",
                ["pictureSize"] = picture.Length, ["pictureSha256"] = hash,
            });
            xml.Append($"<ImageTarget name=\"t{i}\" size=\"0.2 0.2\"/>");
        }

        xml.Append("</Tracking></QCARConfig>");
        // Encoded once, because the signature must cover exactly the bytes that are stored.
        var manifest = Encoding.UTF8.GetBytes(new JsonObject { ["formatVersion"] = 2, ["featureVersion"] = 0, ["targets"] = list }.ToJsonString());
        string dat = Path.Combine(dir, name + ".dat");
        // Create mode throws if the archive already exists, so a name can be used once per folder.
        using (var zip = ZipFile.Open(dat, ZipArchiveMode.Create))
        {
            Add(zip, "manifest.json", manifest);
            if (key is not null)
            {
                Add(zip, "manifest.sig", key.SignData(manifest, HashAlgorithmName.SHA256, DSASignatureFormat.IeeeP1363FixedFieldConcatenation));
            }

            Add(zip, "pictures/0000.png", picture);
        }

        string xmlPath = Path.Combine(dir, name + ".xml");
        File.WriteAllText(xmlPath, xml.ToString());
        return xmlPath;
    }

    private static void Add(ZipArchive zip, string name, byte[] data)
    {
        // The stream is closed on return, as an archive in create mode allows one open entry at a
        // time.
        using var s = zip.CreateEntry(name, CompressionLevel.Optimal).Open();
        s.Write(data);
    }

    /// <summary>
    /// The length counts the data alone, while the checksum covers the type and the data, which is
    /// why the two are joined first.
    /// </summary>
    private static void Chunk(Stream s, string type, byte[] data)
    {
        Span<byte> len = stackalloc byte[4];
        BinaryPrimitives.WriteUInt32BigEndian(len, (uint)data.Length);
        s.Write(len);
        var typed = Encoding.ASCII.GetBytes(type).Concat(data).ToArray();
        s.Write(typed);
        BinaryPrimitives.WriteUInt32BigEndian(len, Crc32(typed));
        s.Write(len);
    }

    /// <summary>
    /// The bitwise CRC-32 that PNG prescribes: it starts from all ones, shifts right and is
    /// inverted at the end.
    /// </summary>
    private static uint Crc32(byte[] data)
    {
        uint crc = 0xFFFFFFFF;
        foreach (byte b in data)
        {
            crc ^= b;
            for (int k = 0; k < 8; k++)
            {
                crc = (crc & 1) != 0 ? 0xEDB88320 ^ (crc >> 1) : crc >> 1;
            }
        }

        return ~crc;
    }
}
