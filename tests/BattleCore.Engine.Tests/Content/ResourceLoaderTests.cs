/*
 * Exercises ResourceLoader on a temporary content root: textures and materials that load, and the
 * many files that must not. A load that fails returns null and leaves its reason in the log, so
 * most tests check both the result and the exact lines in the folder's log sink. ContentFolder
 * writes the files and owns the loader and sink; tests that need another size limit or root make
 * their own loader. Some tests rely on symbolic links and the mkfifo command, and so on a system
 * that offers them.
 */
using BattleCore.Engine.Content;
using BattleCore.Engine.Graphics;
using BattleCore.Engine.Mathematics;
using BattleCore.Engine.Tests.Fixtures;

namespace BattleCore.Engine.Tests.Content;

public sealed class ResourceLoaderTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test, so each one starts with its own
    /// folder, an empty cache and an empty log.
    /// </summary>
    private readonly ContentFolder _content = new();

    public void Dispose() => _content.Dispose();

    [Fact]
    public void Png_DecodesToRgbaWithTheTopRowFirst()
    {
        _content.Png("Textures/t.png", 3, 2, (x, y) => x == 0 && y == 0 ? ((byte)255, (byte)0, (byte)0, (byte)255) : ((byte)0, (byte)0, (byte)255, (byte)128));

        var texture = _content.Loader.LoadTexture("Textures/t.png")!;

        Assert.Equal((3, 2), (texture.width, texture.height));
        // Eight bytes are the first two pixels of the top row: opaque red, then blue with alpha
        // 128. Blue stays 255, so colour is not multiplied by alpha.
        Assert.Equal(new byte[] { 255, 0, 0, 255, 0, 0, 255, 128 }, texture.pixels[..8]);
        Assert.Equal("Textures/t.png", texture.name);
    }

    [Fact]
    public void Texture_IsSharedPerPathUntilTheCacheIsCleared()
    {
        _content.Png("Textures/t.png", 2, 2);

        var first = _content.Loader.LoadTexture("Textures/t.png");
        // The other spelling normalises to the same path, which is what the cache goes by, so both
        // calls give one instance.
        Assert.Same(first, _content.Loader.LoadTexture("Textures/../Textures/t.png"));
        _content.Loader.ClearCache();
        Assert.NotSame(first, _content.Loader.LoadTexture("Textures/t.png"));
    }

    [Fact]
    public void MissingFile_IsNotLoaded_AndNamedOnceAtInformationLevel()
    {
        Assert.Null(_content.Loader.Load<Material>("Materials/None.asset"));
        // A second spelling of a file already reported must not add a line.
        Assert.Null(_content.Loader.Load<Material>("Materials/../Materials/None.asset"));
        Assert.Null(_content.Loader.LoadTexture("Textures/None.png"));

        // The whole log is compared: three failed loads give two lines, and neither is an error,
        // because a missing file is an ordinary answer here.
        Assert.Equal(
            [
                (Services.LogLevel.Information, $"Content 'Materials/None.asset' is not in the content root '{_content.Root}'; not loaded."),
                (Services.LogLevel.Information, $"Content 'Textures/None.png' is not in the content root '{_content.Root}'; not loaded."),
            ],
            _content.LogSink.Lines);
    }

    [Fact]
    public async Task NamedPipe_IsNeverOpened_AndIsOneErrorLine()
    {
        Directory.CreateDirectory(Path.Combine(_content.Root, "Materials"));
        var fifo = Path.Combine(_content.Root, "Materials", "Pipe.asset");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", fifo))
        {
            mkfifo.WaitForExit();
        }

        // Opening a pipe with no writer blocks for ever; a load that returns at all did not open it.
        var load = Task.Run(() => (_content.Loader.Load<Material>("Materials/Pipe.asset"), _content.Loader.Exists("Materials/Pipe.asset")));
        // If the pipe were opened, the task would hang; the time limit turns that into a failed
        // test instead of a stalled run.
        var result = await load.WaitAsync(TimeSpan.FromSeconds(30));

        Assert.Equal((null, false), result);
        // Both Load and Exists met the pipe, yet it is reported once.
        var line = Assert.Single(_content.Errors);
        Assert.Equal("Content 'Materials/Pipe.asset': is a named pipe (FIFO), not a regular file; not opened", line);
    }

    /// <summary>
    /// Unreadable takes a full path and a byte limit, and returns the reason as text or null when
    /// the file may be opened. It lets code that hands a path to another library apply the same
    /// checks first.
    /// </summary>
    [Fact]
    public void Unreadable_AppliesTheLoadersRules_ForFilesOtherLibrariesOpen()
    {
        var folder = Path.Combine(_content.Root, "Sounds");
        Directory.CreateDirectory(folder);
        var fifo = Path.Combine(folder, "Pipe.wav");
        using (var mkfifo = System.Diagnostics.Process.Start("mkfifo", fifo))
        {
            mkfifo.WaitForExit();
        }

        var big = Path.Combine(folder, "Big.wav");
        File.WriteAllBytes(big, new byte[5000]);
        var fine = Path.Combine(folder, "Fine.wav");
        File.WriteAllBytes(fine, new byte[100]);

        Assert.Contains("named pipe", ResourceLoader.Unreadable(fifo, 4096));
        // 5000 bytes against a limit of 4096; the 100-byte file below passes.
        Assert.Contains("content file limit of 4096 bytes", ResourceLoader.Unreadable(big, 4096));
        Assert.Equal("file not found", ResourceLoader.Unreadable(Path.Combine(folder, "None.wav"), 4096));
        Assert.Contains("folder", ResourceLoader.Unreadable(folder, 4096));
        Assert.Null(ResourceLoader.Unreadable(fine, 4096));
    }

    [Theory]
    [InlineData("Textures/Huge.png")]
    [InlineData("Materials/Huge.asset")]
    public void FileOverTheSizeLimit_IsRefusedUnread(string path)
    {
        // This loader has its own limit, but its lines still arrive in the folder's sink, which is
        // why _content.Errors can be checked below.
        var loader = new ResourceLoader(new ContentSettings { Root = _content.Root, MaxFileBytes = 4096 });
        var full = Path.Combine(_content.Root, path);
        Directory.CreateDirectory(Path.GetDirectoryName(full)!);

        // Sparse: 1.5 GB on paper, nothing on disk; read whole it would cost that in memory.
        using (var f = File.Create(full))
        {
            f.SetLength(1_500_000_000);
        }

        // The extension picks the entry point, so that the texture and asset routes are both shown
        // to check the size.
        Assert.Null(path.EndsWith(".png", StringComparison.Ordinal) ? loader.LoadTexture(path) : loader.Load<Material>(path));

        var line = Assert.Single(_content.Errors);
        Assert.Equal($"Content '{path}': holds 1500000000 bytes, is larger than the content file limit of 4096 bytes (ContentSettings.MaxFileBytes); refused unread", line);
    }

    [Fact]
    public void FileAtTheSizeLimit_Loads()
    {
        var json = "{ \"type\": \"Material\", \"shader\": \"S\" }";
        _content.Json("Materials/Edge.asset", json);
        // The text is plain ASCII, so its length in characters is its size in bytes. The file is
        // exactly at the limit, which is therefore inclusive.
        var loader = new ResourceLoader(new ContentSettings { Root = _content.Root, MaxFileBytes = json.Length });

        Assert.Equal("S", loader.Load<Material>("Materials/Edge.asset")?.shaderName);
        Assert.Empty(_content.LogSink.Lines);
    }

    [Fact]
    public void Material_ReadsShaderAndTypedProperties()
    {
        _content.Png("Textures/t.png", 2, 2).Json("Materials/M.asset", """
            { 'type': 'Material', 'name': 'M', 'shader': 'Sprite/Unit', 'renderQueue': 3000,
              'properties': { '_MainTex': 'Textures/t.png', '_Cutoff': 0.5, '_Color': [1, 0.5, 0, 1] } }
            """);

        var m = _content.Loader.Load<Material>("Materials/M.asset")!;

        Assert.Equal(("M", "Sprite/Unit", 3000), (m.name, m.shaderName, m.renderQueue));
        // The material takes its texture through the same cache as a direct load, so the two are
        // one object.
        Assert.Same(_content.Loader.LoadTexture("Textures/t.png"), m.mainTexture);
        Assert.Equal(0.5f, m.GetFloat(Shader.PropertyToID("_Cutoff")));
        // An array of four numbers becomes a vector, while the single number above is stored as a
        // float.
        Assert.Equal(new Float4(1, 0.5f, 0, 1), m.GetVector(Shader.PropertyToID("_Color")));
    }

    /// <summary>
    /// Each case pairs a broken file with the words its error must hold. A fault in a property is
    /// named by its dotted path, such as properties._MainTex, and a fault in a texture it refers to
    /// follows after that texture's own path.
    /// </summary>
    [Theory]
    [InlineData("{ 'type': 'Material', 'shader': }", "malformed JSON at line 1")]
    [InlineData("[1, 2]", "the file must hold a JSON object")]
    [InlineData("{ 'shader': 'S' }", "field 'type' is missing")]
    [InlineData("{ 'type': 'Texture', 'shader': 'S' }", "field 'type' is 'Texture', expected 'Material'")]
    [InlineData("{ 'type': 'Material' }", "field 'shader' is missing")]
    [InlineData("{ 'type': 'Material', 'shader': 3 }", "field 'shader' must be a text")]
    [InlineData("{ 'type': 'Material', 'shader': 'S', 'properties': { '_MainTex': 'Textures/none.png' } }", "field 'properties._MainTex': 'Textures/none.png': file not found")]
    [InlineData("{ 'type': 'Material', 'shader': 'S', 'properties': { '_MainTex': 'Textures/fake.png' } }", "field 'properties._MainTex': 'Textures/fake.png': not a PNG file")]
    [InlineData("{ 'type': 'Material', 'shader': 'S', 'properties': { '_MainTex': 'Textures/cut.png' } }", "field 'properties._MainTex': 'Textures/cut.png': is cut short")]
    [InlineData("{ 'type': 'Material', 'shader': 'S', 'properties': { '_MainTex': '../outside.png' } }", "field 'properties._MainTex': '../outside.png': the path is empty, rooted or leaves the content root")]
    [InlineData("{ 'type': 'Material', 'shader': 'S', 'properties': { '_Color': [1, 2] } }", "field 'properties._Color' must be an array of 4 numbers")]
    public void BrokenFile_LogsOneErrorNamingFileAndFault_AndIsNotLoaded(string json, string fault)
    {
        // Half of a real PNG keeps a valid signature, so it fails as cut short, while the text
        // file fails as no PNG at all.
        var png = ContentFolder.EncodePng(4, 4);
        _content.Bytes("Textures/fake.png", "not an image"u8.ToArray())
            .Bytes("Textures/cut.png", png[..(png.Length / 2)])
            .Json("Materials/Bad.asset", json);

        Assert.Null(_content.Loader.Load<Material>("Materials/Bad.asset"));

        // The whole log is checked, not just its errors: a missing texture inside a material
        // becomes part of the material's error and adds no separate information line.
        var line = Assert.Single(_content.LogSink.Lines);
        Assert.Equal(Services.LogLevel.Error, line.Level);
        Assert.StartsWith("Content 'Materials/Bad.asset': ", line.Message);
        Assert.Contains(fault, line.Message);
    }

    [Theory]
    [InlineData("../secret.asset")]
    [InlineData("/etc/passwd")]
    [InlineData("C:/boot.ini")]
    public void PathLeavingTheRoot_IsRefusedWithAnErrorNamingIt(string path)
    {
        // A valid material is put just outside the root, so the null for "../secret.asset" comes
        // from the refusal and not from a missing file.
        File.WriteAllText(Path.Combine(Path.GetDirectoryName(_content.Root)!, "secret.asset"), "{ \"type\": \"Material\", \"shader\": \"S\" }");

        Assert.Null(_content.Loader.Load<Material>(path));

        var line = Assert.Single(_content.Errors);
        Assert.Contains($"'{path}'", line);
        Assert.Contains("refused", line);
    }

    [Fact]
    public void FileSavedWithAByteOrderMark_Loads()
    {
        var json = System.Text.Encoding.UTF8.GetBytes("{ \"type\": \"Material\", \"shader\": \"Sprite/Unit\" }");
        // EF BB BF is the UTF-8 byte order mark. GetBytes does not write one, so it is put in
        // front by hand.
        _content.Bytes("Materials/Bom.asset", [0xEF, 0xBB, 0xBF, .. json]);

        Assert.Equal("Sprite/Unit", _content.Loader.Load<Material>("Materials/Bom.asset")?.shaderName);
        Assert.Empty(_content.LogSink.Lines);
    }

    [Fact]
    public void GarbageQuotedFromTheFile_StaysOneReadableLine()
    {
        // The bad token holds a control character, a line break and a replacement character, all
        // of which could reach the log when the parser quotes it.
        _content.Bytes("Materials/Bad.asset", "{ \"type\": \"Material\", \"shader\": fa\u0001l\nse\uFFFD }"u8.ToArray());

        Assert.Null(_content.Loader.Load<Material>("Materials/Bad.asset"));

        var line = Assert.Single(_content.Errors);
        Assert.Contains("malformed JSON at line 1", line);
        Assert.DoesNotContain(line, char.IsControl);
        // The control character is written out as the four visible characters \x01, so it can
        // still be recognised in the log.
        Assert.Contains("\\x01", line);
    }

    [Theory]
    [InlineData("missing", "does not exist")]
    [InlineData("file", "is a file, not a folder")]
    [InlineData("", "The content root is empty")]
    [InlineData(" ", "The content root is empty")]
    public void RootThatIsNoFolder_IsOneErrorWhenTheLoaderIsMade(string root, string fault)
    {
        File.WriteAllText(Path.Combine(_content.Root, "file"), "x");
        // Only the two named cases become paths under the temporary folder; the empty and blank
        // roots are passed on as they are.
        var given = root is "missing" or "file" ? Path.Combine(_content.Root, root) : root;

        // The fault surfaces in the constructor, so a wrong root is one error at start and not one
        // for each later load.
        var error = Assert.Throws<ContentRootException>(() => new ResourceLoader(new ContentSettings { Root = given }));

        Assert.Contains(fault, error.Message);
        Assert.Equal(given, error.Root);
        // A blank root has nothing worth quoting, so only the others must appear in the message.
        if (given.Trim().Length > 0)
        {
            Assert.Contains($"'{given}'", error.Message);
        }
    }

    [Theory]
    [InlineData("file")]
    [InlineData("folder")]
    [InlineData("chain")]
    public void SymbolicLinkLeadingOutsideTheRoot_IsRefusedWithOneErrorLine(string kind)
    {
        // The target lies outside the content root under a name of its own, so runs do not meet
        // each other's files.
        var outside = Path.Combine(Path.GetTempPath(), "bc-outside-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(outside);
        try
        {
            File.WriteAllText(Path.Combine(outside, "Secret.asset"), "{ \"type\": \"Material\", \"shader\": \"S\" }");
            Directory.CreateDirectory(Path.Combine(_content.Root, "Materials"));
            switch (kind)
            {
                case "file":
                    File.CreateSymbolicLink(Path.Combine(_content.Root, "Materials", "Secret.asset"), Path.Combine(outside, "Secret.asset"));
                    break;
                case "folder":
                    // The real folder has to go first, because the link takes its name.
                    Directory.Delete(Path.Combine(_content.Root, "Materials"));
                    Directory.CreateSymbolicLink(Path.Combine(_content.Root, "Materials"), outside);
                    break;
                default:
                    // A relative link to a link inside the root, which leads out.
                    Directory.CreateSymbolicLink(Path.Combine(_content.Root, "Out"), outside);
                    // The target is resolved from the Materials folder, so it reads as
                    // Out/Secret.asset inside the root. Only following Out as well shows that the
                    // file is outside.
                    File.CreateSymbolicLink(Path.Combine(_content.Root, "Materials", "Secret.asset"), "../Out/Secret.asset");
                    break;
            }

            Assert.Null(_content.Loader.Load<Material>("Materials/Secret.asset"));
            Assert.False(_content.Loader.Exists("Materials/Secret.asset"));

            // Load and Exists are both refused, with one line between them.
            var line = Assert.Single(_content.LogSink.Lines);
            Assert.StartsWith("Content 'Materials/Secret.asset': the path leads through a symbolic link to ", line.Message);
            Assert.EndsWith("outside the content root; refused", line.Message);
        }
        finally
        {
            // Runs even when an assertion fails, since the content folder's own clean-up does not
            // own this directory.
            Directory.Delete(outside, recursive: true);
        }
    }

    [Fact]
    public void SymbolicLinkInsideTheRoot_IsFollowed()
    {
        // The material names its texture through the linked folder, so links are followed for
        // nested files as well as for the file asked for.
        _content.Png("Textures/Real/t.png", 2, 2).Json("Materials/Real.asset", "{ 'type': 'Material', 'shader': 'S', 'properties': { '_MainTex': 'Textures/Linked/t.png' } }");
        Directory.CreateSymbolicLink(Path.Combine(_content.Root, "Textures", "Linked"), "Real");
        // This link has an absolute target and the one above a relative one; both end inside the
        // root and must work without a log line.
        File.CreateSymbolicLink(Path.Combine(_content.Root, "Materials", "Alias.asset"), Path.Combine(_content.Root, "Materials", "Real.asset"));

        Assert.NotNull(_content.Loader.Load<Material>("Materials/Alias.asset")?.mainTexture);
        Assert.Empty(_content.LogSink.Lines);
    }

    [Fact]
    public void NestedMaterialAsset_ErrorsAreReportedInTheLoadedFileWithTheChain()
    {
        _content.Json("Materials/Inner.asset", "{ 'type': 'Material' }");

        // The probe goes round Load, which would log the failure and return null, so that the
        // exception itself can be inspected.
        var reader = new AssetReaderProbe(_content.Loader);
        var error = Assert.Throws<ContentException>(() => reader.MaterialAt("Materials/Inner.asset"));

        // Read from left to right, the chain gives the field, the file it names and the fault in
        // that file. The outer file's name is not in it; Load puts that in front when it logs.
        Assert.Equal("field 'm': 'Materials/Inner.asset': field 'shader' is missing", error.Message);
    }

    /// <summary>Reads one material field the way asset readers do, to see the message a nested failure gives.</summary>
    private sealed class AssetReaderProbe(ResourceLoader loader)
    {
        public Material MaterialAt(string path)
        {
            // The path goes into the JSON unescaped, so it must not hold quotes or backslashes.
            // The document lives until the method returns, because the nodes read from it.
            using var doc = System.Text.Json.JsonDocument.Parse($"{{\"m\":\"{path}\"}}");
            var root = new AssetNode(doc.RootElement, string.Empty);
            return new AssetReader(loader, "Probe.asset", root).Material(root.Field("m"));
        }
    }
}
