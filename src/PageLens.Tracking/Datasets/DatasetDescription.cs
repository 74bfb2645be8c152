using System.Globalization;
using System.Xml;
using System.Xml.Linq;

namespace PageLens.Tracking.Datasets;

/// <summary>
/// The ".xml" half of a dataset: root "QCARConfig", child elements of any name, and inside them
/// "ImageTarget" elements with "name" and "size" (metres: width, optionally followed by height).
/// </summary>
public static class DatasetDescription
{
    public static IReadOnlyList<TargetDescription> Read(string xmlPath)
    {
        XDocument doc;
        try
        {
            var settings = new XmlReaderSettings { DtdProcessing = DtdProcessing.Prohibit, XmlResolver = null };
            using var reader = XmlReader.Create(xmlPath, settings);
            doc = XDocument.Load(reader);
        }
        catch (FileNotFoundException) { throw new DatasetLoadException($"dataset description not found: {xmlPath}"); }
        catch (DirectoryNotFoundException) { throw new DatasetLoadException($"dataset description not found: {xmlPath}"); }
        catch (XmlException e) { throw new DatasetLoadException($"dataset description is not well-formed XML: {xmlPath}: {e.Message}", e); }
        catch (IOException e) { throw new DatasetLoadException($"dataset description could not be read: {xmlPath}: {e.Message}", e); }
        catch (UnauthorizedAccessException e) { throw new DatasetLoadException($"dataset description could not be read: {xmlPath}: {e.Message}", e); }

        var root = doc.Root;
        if (root == null || root.Name.LocalName != "QCARConfig")
        {
            throw new DatasetLoadException($"dataset description has no QCARConfig root: {xmlPath}");
        }

        var list = new List<TargetDescription>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        foreach (var group in root.Elements())
        {
            foreach (var el in group.Elements().Where(e => e.Name.LocalName == "ImageTarget"))
            {
                string name = (string?)el.Attribute("name") ?? "";
                if (name.Length == 0)
                {
                    throw new DatasetLoadException($"an ImageTarget without a name in {xmlPath}");
                }

                if (!names.Add(name))
                {
                    throw new DatasetLoadException($"image target '{name}' appears twice in {xmlPath}");
                }

                var size = ((string?)el.Attribute("size") ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
                if (size.Length == 0 || !TryPositive(size[0], out float width))
                {
                    throw new DatasetLoadException($"image target '{name}' has no valid size in {xmlPath}");
                }

                float? height = size.Length > 1 && TryPositive(size[1], out float h) ? h : null;
                list.Add(new TargetDescription(name, width, height));
            }
        }

        return list;
    }

    public static string Write(IEnumerable<(string Name, float Width, float Height)> targets)
    {
        var doc = new XDocument(new XDeclaration("1.0", "UTF-8", null),
            new XElement("QCARConfig",
                new XElement("Tracking",
                    targets.Select(t => new XElement("ImageTarget",
                        new XAttribute("name", t.Name),
                        new XAttribute("size", string.Create(CultureInfo.InvariantCulture, $"{t.Width:0.######} {t.Height:0.######}")))))));
        using var sw = new Utf8StringWriter();
        doc.Save(sw);
        return sw.ToString();
    }

    private static bool TryPositive(string s, out float v) =>
        float.TryParse(s, NumberStyles.Float, CultureInfo.InvariantCulture, out v) && float.IsFinite(v) && v > 0;

    private sealed class Utf8StringWriter : StringWriter
    {
        public override System.Text.Encoding Encoding => new System.Text.UTF8Encoding(false);
    }
}
