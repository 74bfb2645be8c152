/*
 * Turns a dataset's description and archive into target models. Load works in two phases: it first
 * reads the needed bytes from the zip one entry after another, then closes the zip and decodes the
 * pictures and builds the models in parallel. Bytes come out of the zip through the nested
 * Archive, which checks the manifest when constructed and applies the size limits and hashes as
 * entries are read. VerifyArchive runs the same checks without building models, and ReadPicture
 * fetches a single picture without looking at the manifest.
 */
using System.IO.Compression;
using System.Security.Cryptography;
using System.Text.Json;
using OpenCvSharp;
using PageLens.Engine.Content;
using PageLens.Tracking.Recognition;

namespace PageLens.Tracking.Datasets;

/// <summary>
/// Reads a dataset from its ".xml" path with the ".dat" beside it. With a publisher key, the ".dat"
/// must carry that publisher's signature over its manifest, and nothing in it is decoded before the
/// signature, every entry's size and hash and every picture's declared size have been checked.
/// </summary>
public static class DatasetLoader
{
    /// <summary>
    /// The path must be absolute, and the archive is found by swapping the extension for ".dat".
    /// Without a publisher key the manifest is optional. The models come back in the order of the
    /// description.
    /// </summary>
    public static LoadedDataset Load(string xmlPath, BundleTrust? publisher = null)
    {
        if (!Path.IsPathRooted(xmlPath))
        {
            throw new DatasetLoadException($"dataset path must be absolute: {xmlPath}");
        }

        var description = DatasetDescription.Read(xmlPath);
        string datPath = Path.ChangeExtension(xmlPath, ".dat");
        if (!File.Exists(datPath))
        {
            throw new DatasetLoadException($"dataset archive not found beside its description: {datPath}");
        }

        // Read the archive in order (it is not thread-safe), each entry once however many targets name it.
        var raw = new List<(TargetDescription Target, string Entry, byte[] Picture, byte[]? Features)>();
        using (var zip = OpenZip(datPath))
        {
            var archive = new Archive(zip, datPath, publisher);
            foreach (var target in description)
            {
                var entry = archive.Manifest?.Targets.FirstOrDefault(t => t.Name == target.Name);
                // The description is not covered by the signature, so with a signed archive its
                // name and width must agree with the manifest. The tolerance absorbs rounding in
                // the text: 0.2 against 0.20005 passes, 0.2 against 0.2002 is refused.
                if (archive.Signed && (entry is null || Math.Abs(entry.Width - target.WidthMetres) > 1e-4f))
                {
                    throw new DatasetLoadException($"target '{target.Name}' of {xmlPath} is not in the signed manifest of {datPath} as described");
                }

                // The manifest's path is tried first, then the target's name with ".png" and
                // ".jpg", which also serves archives without a manifest.
                var pictureEntry = (entry != null ? zip.GetEntry(entry.Picture) : null)
                    ?? zip.GetEntry(target.Name + ".png") ?? zip.GetEntry(target.Name + ".jpg")
                    ?? throw new DatasetLoadException($"dataset archive {datPath} lacks the picture of target '{target.Name}'");
                // Stored features are used only when their version matches this code's; null here
                // leads to recomputing them in the parallel phase.
                var featureEntry = entry != null && archive.Manifest!.FeatureVersion == FeatureFile.Version ? zip.GetEntry(entry.Features) : null;
                var picture = archive.Read(pictureEntry, entry?.PictureSize, entry?.PictureSha256);
                // Reads the size from the picture's header, so an oversized picture is refused
                // before memory is spent on decoding it.
                CheckPicture(picture, pictureEntry.FullName, datPath);
                var features = featureEntry == null ? null : archive.Read(featureEntry, entry!.FeaturesSize, entry.FeaturesSha256);
                raw.Add((target, pictureEntry.FullName, picture, features));
            }
        }

        // One slot per target in these three arrays: each parallel step writes only its own index,
        // which needs no lock and keeps the description's order.
        var models = new TargetModel?[raw.Count];
        var errors = new Exception?[raw.Count];
        var recomputed = new bool[raw.Count];
        var grays = new Dictionary<string, Lazy<Mat>>(StringComparer.Ordinal);
        foreach (var (_, entryName, pictureBytes, _) in raw)
        {
            // One decode per picture entry, even when several targets share it.
            if (!grays.ContainsKey(entryName))
            {
                // Threads that want the same picture wait for the first one to decode it. A
                // DatasetLoadException from the decode is remembered too, so each target sharing a
                // broken picture gets the same error.
                grays[entryName] = new Lazy<Mat>(() => DecodeGray(pictureBytes, entryName, datPath), LazyThreadSafetyMode.ExecutionAndPublication);
            }
        }

        try
        {
            // The cap bounds peak memory: a picture at the pixel limit takes 4096 × 4096 × 3
            // bytes, or 48 MiB, in colour, so four at once take 192 MiB.
            Parallel.For(0, raw.Count, new ParallelOptions { MaxDegreeOfParallelism = DatasetLimits.DecodeParallelism }, i =>
            {
                var (target, entryName, _, featureBytes) = raw[i];
                // Expected errors are stored rather than thrown, so the other targets still run
                // and the caller gets a plain DatasetLoadException instead of the
                // AggregateException of Parallel.For.
                try
                {
                    // Each target works on its own copy, since the shared picture is disposed in
                    // the finally block below.
                    var gray = grays[entryName].Value.Clone();
                    // Gives null when the stored features cannot be used for a picture of this
                    // size; they are then extracted from the gray picture, with the same calls
                    // DatasetBuilder makes.
                    var pre = featureBytes == null ? null : FeatureFile.TryRead(featureBytes, gray.Cols, gray.Rows);
                    recomputed[i] = pre == null;
                    var (features, track) = pre ?? (TargetModelFactory.ExtractReferenceFeatures(gray), TargetModel.FindTrackPoints(gray));
                    models[i] = TargetModelFactory.Create(target.Name, target.WidthMetres, gray, features, track);
                }
                catch (InvalidDataException e) { errors[i] = new DatasetLoadException($"{e.Message} in {datPath}", e); }
                catch (DatasetLoadException e) { errors[i] = e; }
            });
        }
        finally
        {
            foreach (var g in grays.Values)
            {
                // Asking an unused Lazy for its value would start a decode, and asking a failed
                // one would throw again, so only finished pictures are touched.
                if (g.IsValueCreated)
                {
                    g.Value.Dispose();
                }
            }
        }

        // Reports the first error in description order, whichever thread failed first. Loading is
        // all or nothing, so models already built are disposed before throwing.
        if (errors.FirstOrDefault(e => e != null) is { } error)
        {
            foreach (var m in models)
            {
                m?.Dispose();
            }

            throw error;
        }
        int recomputedCount = recomputed.Count(r => r);
        // With no error recorded each slot holds a model, which is what the null-forgiving
        // operator relies on.
        return new LoadedDataset(Path.GetFileNameWithoutExtension(xmlPath), datPath, models.Select(m => m!).ToList(), raw.Select(r => r.Entry).ToList())
        {
            RecomputedFeatures = recomputedCount,
        };
    }

    /// <summary>
    /// Checks a ".dat" as it arrived, before it may replace a stored one: the signature (with a
    /// publisher key), every entry's size and hash, and that each picture decodes within the limits.
    /// </summary>
    public static void VerifyArchive(string datPath, BundleTrust? publisher)
    {
        using var zip = OpenZip(datPath);
        var archive = new Archive(zip, datPath, publisher);
        // Stricter than Load: a missing manifest or one of an unknown format is an error here even
        // without a publisher key.
        if (archive.Manifest is not { } manifest)
        {
            throw new DatasetLoadException($"dataset archive {datPath} has no manifest");
        }

        foreach (var target in manifest.Targets)
        {
            var pictureEntry = zip.GetEntry(target.Picture) ?? throw new DatasetLoadException($"dataset archive {datPath} lacks {target.Picture}");
            var picture = archive.Read(pictureEntry, target.PictureSize, target.PictureSha256);
            CheckPicture(picture, pictureEntry.FullName, datPath);
            // Features may be absent, because Load can recompute them. When present they are read
            // only for the checks that Read makes, and the bytes are dropped.
            if (zip.GetEntry(target.Features) is { } featureEntry)
            {
                archive.Read(featureEntry, target.FeaturesSize, target.FeaturesSha256);
            }

            if (target.PictureSha256 is null)
            {
                // Nothing vouches for the bytes of an unsigned old-format picture: it must at least decode.
                DecodeGray(picture, pictureEntry.FullName, datPath).Dispose();
            }
        }
    }

    /// <summary>Decodes one target's picture (BGR) from the archive.</summary>
    public static Mat ReadPicture(string datPath, string entryName)
    {
        using var zip = OpenZip(datPath);
        var entry = zip.GetEntry(entryName) ?? throw new DatasetLoadException($"{datPath} has no entry {entryName}");
        // Skips the manifest, so no signature or hash is checked here; the size limits and the
        // header check still apply. The caller owns the returned Mat and must dispose it.
        var bytes = new Archive(zip, datPath, null, readManifest: false).Read(entry, null, null);
        CheckPicture(bytes, entryName, datPath);
        var picture = Cv2.ImDecode(bytes, ImreadModes.Color);
        if (picture.Empty())
        {
            throw new DatasetLoadException($"{entryName} in {datPath} does not decode");
        }

        return picture;
    }

    private static void CheckPicture(byte[] picture, string entryName, string datPath)
    {
        if (!PictureHeader.TryRead(picture, out int width, out int height))
        {
            throw new DatasetLoadException($"{entryName} in {datPath} is not a PNG or JPEG picture");
        }

        // Multiplies as long because an int would wrap: 65536 × 65536 would become 0 and pass the
        // limit.
        if ((long)width * height > DatasetLimits.MaxPicturePixels)
        {
            throw new DatasetLoadException($"{entryName} in {datPath} is {width} × {height} pixels, over the limit of {DatasetLimits.MaxPicturePixels}");
        }
    }

    /// <summary>
    /// The colour picture is released on return; the caller must dispose the gray one.
    /// </summary>
    private static Mat DecodeGray(byte[] bytes, string entryName, string datPath)
    {
        using var picture = Cv2.ImDecode(bytes, ImreadModes.Color);
        if (picture.Empty())
        {
            throw new DatasetLoadException($"the picture {entryName} in {datPath} does not decode");
        }

        return TargetModel.ToWorkingGray(picture);
    }

    private static ZipArchive OpenZip(string datPath)
    {
        try
        {
            return ZipFile.OpenRead(datPath);
        }
        catch (InvalidDataException e) { throw new DatasetLoadException($"dataset archive is not a zip file: {datPath}", e); }
        catch (IOException e) { throw new DatasetLoadException($"dataset archive could not be read: {datPath}: {e.Message}", e); }
        catch (UnauthorizedAccessException e) { throw new DatasetLoadException($"dataset archive could not be read: {datPath}: {e.Message}", e); }
    }

    /// <summary>One open ".dat": its manifest once verified, and its entries read within the limits, each once.</summary>
    private sealed class Archive
    {
        private readonly ZipArchive _zip;
        private readonly string _datPath;
        /// <summary>
        /// Entries already read, by full name. Callers get the stored array itself and must not
        /// change it.
        /// </summary>
        private readonly Dictionary<string, byte[]> _read = new(StringComparer.Ordinal);
        /// <summary>
        /// Bytes of the distinct entries read so far, manifest and signature included.
        /// </summary>
        private long _total;

        /// <summary>
        /// With a publisher key, Manifest is set only after the signature has been verified over
        /// the manifest's raw bytes. Without a key, a signature in the archive is not looked at and
        /// Signed stays false.
        /// </summary>
        public Archive(ZipArchive zip, string datPath, BundleTrust? publisher, bool readManifest = true)
        {
            _zip = zip;
            _datPath = datPath;
            if (!readManifest)
            {
                return;
            }

            var manifestEntry = zip.GetEntry(DatasetBuilder.ManifestEntry);
            var signatureEntry = zip.GetEntry(DatasetBuilder.SignatureEntry);
            if (publisher is not null)
            {
                if (manifestEntry is null || signatureEntry is null)
                {
                    throw new DatasetLoadException($"dataset archive {datPath} is not signed by the publisher");
                }

                var manifestBytes = Read(manifestEntry, null, null);
                if (!publisher.Verify(manifestBytes, Read(signatureEntry, null, null)))
                {
                    throw new DatasetLoadException($"dataset archive {datPath}: publisher signature does not verify");
                }

                Manifest = Parse(manifestBytes);
                if (Manifest is null)
                {
                    throw new DatasetLoadException($"dataset archive {datPath}: the signed manifest is of an unknown format");
                }

                // The pattern also catches null. A SHA-256 is 64 hex digits, and without it the
                // signature would cover a picture's name but not its bytes.
                if (Manifest.Targets.Any(t => t.PictureSha256 is not { Length: 64 }))
                {
                    throw new DatasetLoadException($"dataset archive {datPath}: the signed manifest lacks picture hashes");
                }

                Signed = true;
                return;
            }

            // Null when the manifest is absent or of an unknown format; Load then finds pictures
            // by target name alone.
            Manifest = manifestEntry is null ? null : Parse(Read(manifestEntry, null, null));
        }

        public DatasetManifest? Manifest { get; }

        public bool Signed { get; }

        /// <summary>
        /// Returns an entry's bytes after checking size, archive total and, if one is given, the
        /// hash. A repeated read comes from the cache and does not count towards the total again.
        /// </summary>
        public byte[] Read(ZipArchiveEntry entry, long? declaredSize, string? sha256)
        {
            if (_read.TryGetValue(entry.FullName, out var cached))
            {
                return cached;
            }

            // The zip's own length is the attacker's word too; the signed size, when there is one, must agree with it.
            long length = entry.Length;
            // Checked before the buffer is allocated. A declared size of null or 0 counts as not
            // given.
            if (length > DatasetLimits.MaxEntryBytes || (declaredSize is > 0 && declaredSize != length))
            {
                throw new DatasetLoadException($"entry {entry.FullName} of {_datPath} is {length} bytes, over the limit or not the size its manifest gives");
            }

            // Reaching the limit exactly is allowed: sixteen entries of 32 MiB make 512 MiB, and
            // one byte more is refused.
            if (_total + length > DatasetLimits.MaxArchiveBytes)
            {
                throw new DatasetLoadException($"dataset archive {_datPath} holds more than {DatasetLimits.MaxArchiveBytes} bytes");
            }

            byte[] data;
            try
            {
                data = new byte[length];
                using var s = entry.Open();
                s.ReadExactly(data);
                // A zip that understates an entry must not slip the rest past the limit.
                if (s.ReadByte() != -1)
                {
                    throw new DatasetLoadException($"entry {entry.FullName} of {_datPath} is longer than its directory says");
                }
            }
            catch (InvalidDataException e) { throw new DatasetLoadException($"entry {entry.FullName} of {_datPath} is corrupt", e); }
            catch (EndOfStreamException e) { throw new DatasetLoadException($"entry {entry.FullName} of {_datPath} is shorter than its directory says", e); }

            if (sha256 is not null && !string.Equals(DatasetBuilder.Sha256(data), sha256, StringComparison.OrdinalIgnoreCase))
            {
                throw new DatasetLoadException($"entry {entry.FullName} of {_datPath} does not match its manifest's SHA-256");
            }

            // Counted and cached only once the checks have passed, so a rejected entry is not
            // stored.
            _total += length;
            _read[entry.FullName] = data;
            return data;
        }

        /// <summary>
        /// Returns null for a format version other than 1 or 2 and leaves the decision to the
        /// constructor, which refuses it in a signed archive and otherwise goes on without a
        /// manifest. Malformed JSON throws in both cases.
        /// </summary>
        private DatasetManifest? Parse(byte[] bytes)
        {
            try
            {
                var m = JsonSerializer.Deserialize<DatasetManifest>(bytes);
                if (m is null || m.FormatVersion is not (1 or DatasetBuilder.FormatVersion))
                {
                    return null;
                }

                if (m.Targets.Count > DatasetLimits.MaxTargets)
                {
                    throw new DatasetLoadException($"dataset archive {_datPath} lists more than {DatasetLimits.MaxTargets} targets");
                }

                return m;
            }
            catch (JsonException e) { throw new DatasetLoadException($"dataset archive {_datPath} has a malformed manifest: {e.Message}", e); }
        }
    }
}
