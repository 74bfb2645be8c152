using System.Globalization;
using System.IO.Compression;
using System.Xml;

namespace PageLens.Authoring.Build;

/// <summary>One recognition target: its name, its reference picture (PNG) and its printed size in metres.</summary>
public sealed record DatasetTarget(string Name, byte[] Picture, float WidthMetres, float HeightMetres);

/// <summary>Builds the tracker's dataset pair {name}.xml / {name}.dat into a folder; returns the two file paths.</summary>
public interface IDatasetBuilder
{
    IReadOnlyList<string> Build(string name, IReadOnlyList<DatasetTarget> targets, string outDir);
}

/// <summary>
/// The dataset description (root "QCARConfig", a "Tracking" element of "ImageTarget" elements with
/// name and size in metres) and a .dat zip of each target's reference picture.
/// </summary>
public sealed class PictureDatasetBuilder : IDatasetBuilder
{
    public IReadOnlyList<string> Build(string name, IReadOnlyList<DatasetTarget> targets, string outDir)
    {
        Directory.CreateDirectory(outDir);
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in targets)
        {
            if (!seen.Add(t.Name)) { throw new AuthoringException($"dataset {name}: target {t.Name} appears twice"); }
        }

        string xml = Path.Combine(outDir, name + ".xml");
        string dat = Path.Combine(outDir, name + ".dat");
        var settings = new XmlWriterSettings { Indent = true, Encoding = new System.Text.UTF8Encoding(false), NewLineChars = "\n" };
        using (var w = XmlWriter.Create(xml + ".tmp", settings))
        {
            w.WriteStartDocument();
            w.WriteStartElement("QCARConfig");
            w.WriteStartElement("Tracking");
            foreach (var t in targets)
            {
                w.WriteStartElement("ImageTarget");
                w.WriteAttributeString("name", t.Name);
                w.WriteAttributeString("size", string.Create(CultureInfo.InvariantCulture, $"{t.WidthMetres:0.000000} {t.HeightMetres:0.000000}"));
                w.WriteEndElement();
            }

            w.WriteEndElement();
            w.WriteEndElement();
            w.WriteEndDocument();
        }

        using (var fs = File.Create(dat + ".tmp"))
        using (var zip = new ZipArchive(fs, ZipArchiveMode.Create))
        {
            foreach (var t in targets)
            {
                var e = zip.CreateEntry(t.Name + ".png", CompressionLevel.NoCompression);
                e.LastWriteTime = new DateTimeOffset(2000, 1, 1, 0, 0, 0, TimeSpan.Zero);
                using var s = e.Open();
                s.Write(t.Picture);
            }
        }

        File.Move(xml + ".tmp", xml, overwrite: true);
        File.Move(dat + ".tmp", dat, overwrite: true);
        return [xml, dat];
    }
}
