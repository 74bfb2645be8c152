/*
 * Reads and writes the target list of a dataset as XML. Read passes a callback to Scan, which
 * streams the file within the limits of DatasetLimits and calls it for each element below the
 * root; the callback picks out the targets and checks them. Write produces the same layout, with
 * the targets one group below the root, where Read looks for them. Problems with the file come out
 * of Read as DatasetLoadException.
 */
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
        var list = new List<TargetDescription>();
        var names = new HashSet<string>(StringComparer.Ordinal);
        // Read as a stream, with the size and depth held down: a tree builder is quadratic on deep nesting.
        Scan(xmlPath, reader =>
        {
            // The root has depth 0 and its groups depth 1, so only an ImageTarget directly inside
            // a group counts; one at another depth is passed over without an error.
            if (reader.Depth != 2 || reader.LocalName != "ImageTarget")
            {
                return;
            }

            string name = reader.GetAttribute("name") ?? "";
            if (name.Length == 0)
            {
                throw new DatasetLoadException($"an ImageTarget without a name in {xmlPath}");
            }

            // Names are compared ordinally, so "Page" and "page" are two different targets.
            if (!names.Add(name))
            {
                throw new DatasetLoadException($"image target '{name}' appears twice in {xmlPath}");
            }

            if (list.Count >= DatasetLimits.MaxTargets)
            {
                throw new DatasetLoadException($"{xmlPath} lists more than {DatasetLimits.MaxTargets} targets");
            }

            var size = (reader.GetAttribute("size") ?? "").Split(' ', StringSplitOptions.RemoveEmptyEntries);
            if (size.Length == 0 || !TryPositive(size[0], out float width))
            {
                throw new DatasetLoadException($"image target '{name}' has no valid size in {xmlPath}");
            }

            // The width is required but the height is not: "0.2 0.15" gives both, while "0.2" and
            // "0.2 x" give a null height.
            float? height = size.Length > 1 && TryPositive(size[1], out float h) ? h : null;
            list.Add(new TargetDescription(name, width, height));
        });
        return list;
    }

    /// <summary>
    /// Checks that the file is a well-formed description within the size and depth limits, without
    /// building a tree of it; throws <see cref="DatasetLoadException"/> saying what is wrong.
    /// </summary>
    public static void CheckShape(string xmlPath) => Read(xmlPath);

    /// <summary>
    /// Turns file and XML errors into DatasetLoadException. The two not-found types derive from
    /// IOException, so their handlers must stay ahead of the general one. What onElement throws as
    /// DatasetLoadException matches no handler and passes through unchanged.
    /// </summary>
    private static void Scan(string xmlPath, Action<XmlReader> onElement)
    {
        try
        {
            var length = new FileInfo(xmlPath).Length;
            if (length > DatasetLimits.MaxXmlBytes)
            {
                throw new DatasetLoadException($"dataset description {xmlPath} is {length} bytes, over the limit of {DatasetLimits.MaxXmlBytes}");
            }

            var settings = new XmlReaderSettings
            {
                DtdProcessing = DtdProcessing.Prohibit,
                XmlResolver = null,
                MaxCharactersInDocument = DatasetLimits.MaxXmlBytes,
            };
            using var reader = XmlReader.Create(xmlPath, settings);
            // Skips the XML declaration, comments and white space to reach the root. The root is
            // consumed here, so onElement does not see it.
            if (reader.MoveToContent() != XmlNodeType.Element || reader.LocalName != "QCARConfig")
            {
                throw new DatasetLoadException($"dataset description has no QCARConfig root: {xmlPath}");
            }

            while (reader.Read())
            {
                if (reader.NodeType != XmlNodeType.Element)
                {
                    continue;
                }

                if (reader.Depth > DatasetLimits.MaxXmlDepth)
                {
                    throw new DatasetLoadException($"dataset description {xmlPath} nests deeper than {DatasetLimits.MaxXmlDepth} levels");
                }

                // The callback may read attributes but must not advance the reader, or this loop
                // would miss elements.
                onElement(reader);
            }
        }
        catch (FileNotFoundException) { throw new DatasetLoadException($"dataset description not found: {xmlPath}"); }
        catch (DirectoryNotFoundException) { throw new DatasetLoadException($"dataset description not found: {xmlPath}"); }
        catch (XmlException e) { throw new DatasetLoadException($"dataset description is not well-formed XML: {xmlPath}: {e.Message}", e); }
        catch (IOException e) { throw new DatasetLoadException($"dataset description could not be read: {xmlPath}: {e.Message}", e); }
        catch (UnauthorizedAccessException e) { throw new DatasetLoadException($"dataset description could not be read: {xmlPath}: {e.Message}", e); }
    }

    public static string Write(IEnumerable<(string Name, float Width, float Height)> targets)
    {
        // Numbers are written with a dot and at most six decimals whatever the machine's culture,
        // for example "0.2 0.15", which is the form TryPositive parses.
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

    /// <summary>
    /// XDocument.Save takes the declared encoding from the writer, and a plain StringWriter reports
    /// UTF-16. Reporting UTF-8 makes the declaration match the file DatasetBuilder writes.
    /// </summary>
    private sealed class Utf8StringWriter : StringWriter
    {
        public override System.Text.Encoding Encoding => new System.Text.UTF8Encoding(false);
    }
}
