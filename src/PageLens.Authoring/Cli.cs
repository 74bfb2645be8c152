/*
 * Runs the command line: Run splits the arguments with Parse, picks a command by its name and
 * number of positional arguments, and hands the options to that command's method. Commands report
 * to stdout and signal bad input by throwing, which Run turns into an error line and an exit code.
 * The publisher key, the rating sets and the temporary sources are released by the method that
 * opened them, also when it fails. FindSamplesFolder supplies default folders where the options
 * give none.
 */
using System.Security.Cryptography;
using PageLens.Authoring.Audio;
using PageLens.Authoring.Build;
using PageLens.Authoring.Rating;
using PageLens.Authoring.Samples;

namespace PageLens.Authoring;

/// <summary>The pagelens-author command line.</summary>
public static class Cli
{
    /// <summary>
    /// Written by hand, so a new command or option needs a change here as well as in Run or Parse.
    /// </summary>
    public const string Usage = """
usage:
  pagelens-author build-book <source-folder> <library> [--key FILE] [--min-stars N]
      builds one book (dataset, signed bundles, cover picture) into the library folder and records it in library.json;
      refuses a page or cover that rates below N stars (default 2; 0 skips the rating)
  pagelens-author rate <source-folder or library> [--out DIR] [--no-camera] [--verbose]
      rates every page and cover with 0-5 stars and the reasons, and draws each picture's features and
      weak areas into DIR (default ./rating); --no-camera leaves out the virtual-camera views; --verbose adds the figures
  pagelens-author build-covers <library> <out-folder> [--decoys N]
      builds the cover dataset (cover.xml, cover.dat) of every book of a built library
  pagelens-author sample-library <library> [--sources DIR] [--key FILE] [--narration DIR] [--decoys N] [--scene-art DIR]
      draws, narrates and builds the sample library (sources default to samples/sources when
      <library> is samples/library, else to a temporary folder), and the art of the app's scenes
      (beside the sources, or where --scene-art says)
  pagelens-author scene-art <out-folder> [--narration DIR]
      draws and narrates only the art of the app's scenes
  pagelens-author preview <source-folder> <page-target> <out.png> [--all]
      draws a page's content in its starting state (--all: inactive parts too) over the page picture
  pagelens-author keygen <private-key.pem> [--dev]
      creates a publisher key pair (the public half is written beside it as .pub.pem)
""";

    /// <summary>
    /// Returns 0 on success, 1 when a command throws AuthoringException or
    /// InvalidOperationException, and 2 with the usage text when no command matches. Other
    /// exceptions, such as an I/O error, pass through to the caller.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        try
        {
            // Parsed inside the try, so an option without its value ends as an error line and exit
            // code 1.
            var (positional, options) = Parse(args);
            if (positional.Count == 0) { stderr.Write(Usage); return 2; }
            switch (positional[0])
            {
                // The count includes the command itself, so "build-book src" has two and falls
                // through to the usage text. The other cases work the same way.
                case "build-book" when positional.Count == 3:
                    return BuildBook(positional[1], positional[2], options, stdout);
                case "build-covers" when positional.Count == 3:
                    return BuildCovers(positional[1], positional[2], options, stdout);
                case "rate" when positional.Count == 2:
                    return Rate(positional[1], options, stdout);
                case "sample-library" when positional.Count == 2:
                    return SampleLibraryCommand(positional[1], options, stdout, stderr);
                case "scene-art" when positional.Count == 2:
                {
                    // --narration wins; otherwise the cache is looked for under the samples
                    // folder, and with neither the command stops before drawing anything.
                    string? narration = options.GetValueOrDefault("narration") ?? (FindSamplesFolder() is { } samples ? Path.Combine(samples, "narration") : null);
                    if (narration is null) { throw new AuthoringException("cannot find the samples folder (with its narration cache): pass --narration DIR"); }
                    SceneArt.Write(positional[1], new Narrator(narration));
                    stdout.WriteLine($"scene art written to {positional[1]}");
                    return 0;
                }

                case "preview" when positional.Count == 4:
                {
                    // preview <book-source> <page-target> <out.png> [--all]: the page's content over its picture
                    var book = BookSource.Load(positional[1]);
                    // A book can have several bundles; the first whose templates folder holds this
                    // target's template is the one drawn.
                    var bundle = book.Bundles.FirstOrDefault(b => File.Exists(Path.Combine(book.BundleFolder(b), "templates", positional[2] + ".template.json")))
                        ?? throw new AuthoringException($"no template {positional[2]} in {positional[1]}");
                    // A template may belong to a target that is not a page; then there is no page
                    // picture and Render gets null for it.
                    var page = book.Pages.FirstOrDefault(p => p.Target == positional[2]);
                    using var bmp = PageLens.Authoring.Content.TemplatePreview.Render(book.BundleFolder(bundle), positional[2], page is null ? null : File.ReadAllBytes(book.PathOf(page.Picture)), options.ContainsKey("all"));
                    File.WriteAllBytes(positional[3], PageLens.Authoring.Art.BookArt.Png(bmp));
                    return 0;
                }

                case "keygen" when positional.Count == 2:
                    // The files are already written when Create returns; the key is held only to
                    // print its public half.
                    using (var key = PublisherKey.Create(positional[1], options.ContainsKey("dev")))
                    {
                        stdout.WriteLine($"wrote {positional[1]} and {PublisherKey.PublicPath(positional[1])}");
                        stdout.Write(PublisherKey.PublicPem(key) + "\n");
                    }

                    return 0;
                default:
                    stderr.Write(Usage);
                    return 2;
            }
        }
        catch (AuthoringException e)
        {
            stderr.WriteLine("error: " + e.Message);
            return 1;
        }
        catch (InvalidOperationException e)
        {
            stderr.WriteLine("error: " + e.Message);
            return 1;
        }
    }

    /// <summary>
    /// "build-book src lib --key k.pem" gives the positionals build-book, src, lib and the option
    /// key = k.pem. Options may stand anywhere, and a repeated one keeps its last value.
    /// </summary>
    private static (List<string> Positional, Dictionary<string, string> Options) Parse(string[] args)
    {
        var pos = new List<string>();
        var opts = new Dictionary<string, string>(StringComparer.Ordinal);
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i].StartsWith("--", StringComparison.Ordinal))
            {
                string name = args[i][2..];
                // These options take no value. A new one of this kind must be added here, or it
                // would swallow the argument after it.
                if (name is "dev" or "all" or "no-camera" or "verbose") { opts[name] = "true"; continue; }
                if (i + 1 >= args.Length) { throw new AuthoringException($"option --{name} needs a value"); }
                // Moves past the value too, so the loop does not read it again as a positional
                // argument.
                opts[name] = args[++i];
            }
            else
            {
                pos.Add(args[i]);
            }
        }

        return (pos, opts);
    }

    /// <summary>
    /// No option means 0 and "25" means 25; "-1", "10001" and "many" all throw.
    /// </summary>
    private static int Decoys(Dictionary<string, string> options) =>
        !options.TryGetValue("decoys", out var d) ? 0
        : int.TryParse(d, out int n) && n is >= 0 and <= 10000 ? n
        : throw new AuthoringException("--decoys takes a whole number from 0 to 10000");

    /// <summary>
    /// Takes --key first, then the fallback, and throws with neither. BuildBook passes no fallback,
    /// so it needs --key. The caller disposes the key.
    /// </summary>
    private static ECDsa KeyFrom(Dictionary<string, string> options, string? fallback)
    {
        string file = options.GetValueOrDefault("key") ?? fallback ?? throw new AuthoringException("no publisher key: pass --key FILE");
        return PublisherKey.Load(file);
    }

    /// <summary>
    /// Adds one book to a library or replaces it there, creating the folder and index if needed.
    /// The index's cover section is left as it was; build-covers is the separate step for that.
    /// </summary>
    private static int BuildBook(string source, string library, Dictionary<string, string> options, TextWriter stdout)
    {
        using var key = KeyFrom(options, null);
        var book = BookSource.Load(source);
        Directory.CreateDirectory(library);
        // Without the option the builder's own default applies; a value must be a whole number
        // from 0 to MaxStars, and 0 is allowed because it turns the rating off.
        int minStars = !options.TryGetValue("min-stars", out var ms) ? BookBuilder.DefaultMinimumStars
            : int.TryParse(ms, out int m) && m is >= 0 and <= TargetRating.MaxStars ? m
            : throw new AuthoringException("--min-stars takes a whole number from 0 to 5");
        var entry = new BookBuilder(key, new TrackingDatasetBuilder(key)) { MinimumStars = minStars }.Build(book, library);
        var index = File.Exists(Path.Combine(library, LibraryIndex.FileName)) ? LibraryIndex.Load(library) : new LibraryIndex();
        // The old entry goes first so that a rebuilt book does not clash with its own id. With A
        // as 1 and B as 2 in the library, rebuilding A as 1 passes, while A as 2 throws before
        // Save and leaves library.json unchanged.
        index.Books.RemoveAll(b => b.BookWord == entry.BookWord);
        if (index.Books.Any(b => b.BookId == entry.BookId)) { throw new AuthoringException($"book {entry.BookWord}: book id {entry.BookId} is already used in {library}"); }
        index.Books.Add(entry);
        index.PublisherKey = PublisherKey.PublicPem(key);
        index.Save(library);
        stdout.WriteLine($"built {entry.BookWord} ({entry.Pages.Count} pages, {entry.Bundles.Count} bundles) into {library}");
        stdout.WriteLine("bundles are signed with this publisher key (put it in the app's settings):");
        stdout.Write(index.PublisherKey + "\n");
        return 0;
    }

    private static int BuildCovers(string library, string outDir, Dictionary<string, string> options, TextWriter stdout)
    {
        // Read before any other work, so a bad count stops the command early.
        int decoys = Decoys(options);
        // the cover dataset needs no signature; any key satisfies the builder
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        var files = new LibraryBuilder(key, new TrackingDatasetBuilder(key)).BuildCovers(library, outDir, SampleLibrary.Decoys(decoys));
        foreach (var f in files) { stdout.WriteLine("wrote " + f); }
        return 0;
    }

    /// <summary>
    /// Rates each loaded set in turn and writes one annotated picture per rating, named after its
    /// target, into the output folder.
    /// </summary>
    private static int Rate(string folder, Dictionary<string, string> options, TextWriter stdout)
    {
        string outDir = options.GetValueOrDefault("out") ?? "rating";
        Directory.CreateDirectory(outDir);
        var rater = new TargetRater { CameraCheck = !options.ContainsKey("no-camera") };
        var sets = RatingSet.Load(folder);
        try
        {
            // The name column is one wider than the longest rated name: lengths 5 and 12 give 13.
            // With no names, Max would throw on an empty sequence, so 10 stands in and the width
            // is 11.
            int width = sets.SelectMany(s => s.Rated).Select(n => n.Length).DefaultIfEmpty(10).Max() + 1;
            foreach (var set in sets)
            {
                // The set's targets go in whole, with Rated passed as a test by name; the ratings
                // that come back are matched to their targets by name too.
                var ratings = rater.Rate(set.Targets, set.Rated.Contains);
                foreach (var r in ratings)
                {
                    stdout.WriteLine(r.Line(width));
                    if (options.ContainsKey("verbose")) { stdout.WriteLine(new string(' ', width + 1) + r.MeasureLine()); }
                    var target = set.Targets.First(t => t.Name == r.Name);
                    using var picture = TargetRater.Annotate(target, r);
                    Cv2Png(picture, Path.Combine(outDir, r.Name + ".rating.png"));
                }
            }
        }
        finally
        {
            // The sets stay open until their last picture is drawn, and are released even when a
            // rating throws.
            foreach (var s in sets) { s.Dispose(); }
        }

        stdout.WriteLine($"pictures with features (green, orange where repeated) and weak areas (red) written to {outDir}");
        return 0;
    }

    /// <summary>
    /// Encodes in memory and writes with File, so a failed write raises an ordinary I/O exception,
    /// where OpenCV's own ImWrite would only return false.
    /// </summary>
    private static void Cv2Png(OpenCvSharp.Mat picture, string path)
    {
        OpenCvSharp.Cv2.ImEncode(".png", picture, out byte[] png);
        File.WriteAllBytes(path, png);
    }

    /// <summary>
    /// Settles narration, key and sources in that order, then generates the library and, if it has
    /// a place to go, the scene art. Explicit options win over the samples folder, so the command
    /// can run without that folder when --narration and --key are given.
    /// </summary>
    private static int SampleLibraryCommand(string library, Dictionary<string, string> options, TextWriter stdout, TextWriter stderr)
    {
        string? samples = FindSamplesFolder();
        string libraryFull = Path.GetFullPath(library);
        string? narration = options.GetValueOrDefault("narration") ?? (samples is null ? null : Path.Combine(samples, "narration"));
        if (narration is null) { throw new AuthoringException("cannot find the samples folder (with its narration cache): pass --narration DIR"); }
        string keyFile = options.GetValueOrDefault("key") ?? (samples is null ? "" : Path.Combine(samples, "keys", "dev-publisher.key.pem"));
        if (keyFile.Length == 0) { throw new AuthoringException("cannot find the samples folder (with its development key): pass --key FILE"); }
        // Applies to a path from --key as well as to the default one. The new key is disposed at
        // once because the load below reads the file in both cases.
        if (!File.Exists(keyFile))
        {
            stderr.WriteLine($"no key at {keyFile}: creating a DEVELOPMENT key there");
            PublisherKey.Create(keyFile, development: true).Dispose();
        }

        string? sources = options.GetValueOrDefault("sources");
        // Set only when this method picks a temporary folder. It marks what may be deleted at the
        // end, so a folder given with --sources is left in place.
        string? temp = null;
        if (sources is null)
        {
            // With samples at /r/samples, a library of /r/samples/library or the same with a
            // closing separator uses /r/samples/sources. Other libraries get a temporary folder,
            // whose GUID keeps runs at the same time apart.
            if (samples is not null && libraryFull.TrimEnd(Path.DirectorySeparatorChar) == Path.Combine(samples, "library")) { sources = Path.Combine(samples, "sources"); }
            else { sources = temp = Path.Combine(Path.GetTempPath(), "pagelens-sources-" + Guid.NewGuid().ToString("N")); }
        }

        try
        {
            using var key = PublisherKey.Load(keyFile);
            var narrator = new Narrator(narration);
            var index = new SampleLibrary(narrator).Generate(sources, library, key, new TrackingDatasetBuilder(key), Decoys(options));
            // By default the art goes beside the sources: /r/samples/sources gives
            // /r/samples/scene-art. Temporary sources have no lasting neighbour, so the art is
            // then written only when --scene-art names a folder.
            string sceneArt = options.GetValueOrDefault("scene-art") ?? (temp is null ? Path.Combine(Path.GetDirectoryName(Path.GetFullPath(sources))!, "scene-art") : "");
            if (sceneArt.Length > 0)
            {
                SceneArt.Write(sceneArt, narrator);
                stdout.WriteLine($"scene art written to {sceneArt}");
                // Comes after both the library and the scene art have used this same narrator;
                // pruning earlier, or on a run without scene art, would leave the scenes'
                // narration out of account. A folder given with --narration is not pruned.
                if (!options.ContainsKey("narration")) { narrator.PruneUnused(); }
            }

            foreach (var b in index.Books)
            {
                stdout.WriteLine($"{b.BookWord,-10} book {b.BookId,-8} cover {b.CoverTarget,-16} pages {string.Join(",", b.Pages)}  bundles {string.Join(",", b.Bundles.Select(x => Path.GetFileName(x.Path)))}");
            }

            stdout.WriteLine($"cover dataset: {index.Cover.Files.Count} files, {index.Books.Count} covers, {index.Decoys.Count} look-alikes");
            stdout.WriteLine($"library written to {library}; bundles signed with {keyFile} (public key below, for the app's settings):");
            stdout.Write(index.PublisherKey + "\n");
            return 0;
        }
        finally
        {
            // The folder may not exist yet if the failure came early, such as a key that would not
            // load.
            if (temp is not null && Directory.Exists(temp)) { Directory.Delete(temp, recursive: true); }
        }
    }

    /// <summary>The repository's samples folder, found above the working directory or the tool itself.</summary>
    public static string? FindSamplesFolder()
    {
        // The working directory is searched up to the root first, so its samples folder wins over
        // one above the tool.
        foreach (var start in new[] { Directory.GetCurrentDirectory(), AppContext.BaseDirectory })
        {
            for (var d = new DirectoryInfo(start); d is not null; d = d.Parent)
            {
                string candidate = Path.Combine(d.FullName, "samples");
                // From /r/src/tool this tries /r/src/tool/samples, /r/src/samples and then
                // /r/samples; a folder that merely has the name samples is passed over unless it
                // holds narration or keys.
                if (Directory.Exists(Path.Combine(candidate, "narration")) || Directory.Exists(Path.Combine(candidate, "keys"))) { return candidate; }
                // The solution file marks the repository root, so the climb ends here. The folder
                // returned may not exist yet, which lets sample-library create its key there.
                if (File.Exists(Path.Combine(d.FullName, "PageLens.slnx"))) { return candidate; }
            }
        }

        // Callers then ask for the folders or key through options.
        return null;
    }
}
