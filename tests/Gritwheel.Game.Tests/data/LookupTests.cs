/*
 * Checks where DataManager finds tables, resources and level XML: first the patch lookup, then the
 * opened package, then the built-in resources. The tests put a different text under the same name
 * in each place, so the text that comes back tells which source answered. Packages are written to
 * DataDir and opened by the manager's own coroutine, so frames must run before their contents can
 * be found. Built-in entries are registered globally and are taken away again in Dispose.
 */
using System.Text;
using Gritwheel.Engine;
using Gritwheel.Game.Data;
using Gritwheel.Game.Services;

namespace Gritwheel.Game.Tests.Data;

public class LookupTests : DataTest
{
    /// <summary>
    /// Paths this test registered. Every direct call to RegisterText must be matched by an entry
    /// here, or the text stays visible to later tests.
    /// </summary>
    private readonly List<string> _registered = new();

    private void BuiltIn(string path, string text)
    {
        Resources.RegisterText(path, text);
        _registered.Add(path);
    }

    /// <summary>Writes a package, opens it through the start-up routine and waits for it.</summary>
    private void UsePackage(params (string name, string text)[] entries)
    {
        // Entries are stored as plain UTF-8, which suits LoadResource. Tables read through LoadCsv
        // need enciphered bytes, so those tests build their package themselves.
        var path = Path.Combine(DataDir, "gwbundle");
        File.WriteAllBytes(path, ResourcePackage.Build(entries.Select(e => KeyValuePair.Create(e.name, Encoding.UTF8.GetBytes(e.text)))));
        OpenPackage(path);
    }

    private void OpenPackage(string path)
    {
        // The path must be set before the coroutine starts, because the constructor of DataTest
        // points it at a package that does not exist.
        DataManager.packagePathOverride = path;
        Manager.StartCoroutine(Manager.LoadAssetBundles());
        // Waits at most ten frames. The object also appears for a damaged or missing file, in
        // which case its package is null, so the assertion below does not prove that a package was
        // opened.
        for (int i = 0; i < 10 && Manager._wBundleAsset == null; i++) Frames(1);
        Assert.NotNull(Manager._wBundleAsset);
    }

    private static string Text(Engine.Object? o) => Assert.IsType<TextAsset>(o).text;

    /// <summary>
    /// Removes this test's own entries first; the base class then puts back built-in tables that
    /// were hidden.
    /// </summary>
    public override void Dispose()
    {
        foreach (var p in _registered) Resources.Unregister(p);
        base.Dispose();
    }

    [Fact]
    public void Table_ComesFromPatchFirst_ThenPackage_ThenBuiltIn()
    {
        // Registered directly because BuiltIn takes plain text, while LoadCsv deciphers what it
        // finds. Cell (0, 1) names the source in each of the three versions.
        Resources.RegisterText("gwt_order", Encipher("from,builtin"));
        _registered.Add("gwt_order");
        Assert.Equal("builtin", DataManager.LoadCsv("@gwt_order").getData(0, 1));

        // The package holds enciphered bytes, as the build writes them.
        var path = Path.Combine(DataDir, "gwbundle");
        File.WriteAllBytes(path, ResourcePackage.Build(new[] { KeyValuePair.Create("gwt_order", Encipher("from,package")) }));
        OpenPackage(path);
        Assert.Equal("package", DataManager.LoadCsv("@gwt_order").getData(0, 1));

        // The sources are added from last to first, so each step shows the new one winning over
        // those already there. The patch key carries ".txt", the package and built-in names do
        // not.
        Patch["gwt_order.txt"] = Encipher("from,patch");
        Assert.Equal("patch", DataManager.LoadCsv("@gwt_order").getData(0, 1));
        Assert.True(Logs.Contains(LogLevel.Info, "读取补丁包文件:@gwt_order"));

        Patch["gwt_order.txt"] = Array.Empty<byte>();   // an empty patch entry does not count
        Assert.Equal("package", DataManager.LoadCsv("@gwt_order").getData(0, 1));
    }

    [Fact]
    public void BuiltInTables_AreEnciphered_AndPackageMissingAnAssetFallsBack()
    {
        Resources.RegisterText("gwt_cfg", Encipher("row0\r\n0\r\n12"));
        _registered.Add("gwt_cfg");
        // The open package holds only an unrelated entry, so the lookup has to go on to the
        // built-in table instead of stopping at the package.
        UsePackage(("other", "x"));
        var csv = DataManager.LoadCsv("@gwt_cfg");
        Assert.True(csv.isValid());
        Assert.Equal("12", csv.getData(2, 0));
    }

    /// <summary>
    /// Callers get a reader in every case and must ask isValid; an empty name is handled like an
    /// unknown one.
    /// </summary>
    [Fact]
    public void MissingTable_GivesAnInvalidReader()
    {
        var csv = DataManager.LoadCsv("@gwt_nothing");
        Assert.NotNull(csv);
        Assert.False(csv.isValid());
        Assert.False(DataManager.LoadCsv("").isValid());
    }

    /// <summary>
    /// A forward slash takes precedence, and a backslash separates only when there is none:
    /// "a/b\\c" is cut after "a/" and keeps its backslash.
    /// </summary>
    [Theory]
    [InlineData("audio/bgm_new", "bgm_new")]
    [InlineData("audio\\bgm_new", "bgm_new")]
    [InlineData("a/b\\c", "b\\c")]
    [InlineData("plain", "plain")]
    public void FileNamePart_TakesTextAfterLastSlash(string path, string expected) =>
        Assert.Equal(expected, DataManager.FileNamePart(path));

    /// <summary>
    /// The package is asked for "bgm_x" alone, so two resources with the same file name in
    /// different folders would share one package entry. The built-in lookup uses the full path.
    /// </summary>
    [Fact]
    public void Resource_IsLookedUpByFileNameInPackage_ThenByFullPathBuiltIn()
    {
        BuiltIn("gwtaudio/bgm_x", "builtin");
        Assert.Equal("builtin", Text(DataManager.LoadResource("gwtaudio/bgm_x")));
        UsePackage(("bgm_x", "package"));
        Assert.Equal("package", Text(DataManager.LoadResource("gwtaudio/bgm_x")));
        Assert.Null(DataManager.LoadResource("gwtaudio/none"));
        Assert.Null(DataManager.LoadResource(""));
        Assert.Null(DataManager.LoadResource(null));
    }

    /// <summary>
    /// With the leading "@" the package is asked for "gwtdir/item"; without it, for "item". Both
    /// entries exist here, so the answer shows which name was used.
    /// </summary>
    [Fact]
    public void AtPath_UsesTheWholeRestAsPackageName()
    {
        BuiltIn("gwtdir/item", "builtin");
        UsePackage(("item", "short name"), ("gwtdir/item", "whole path"));
        Assert.Equal("whole path", Text(DataManager.LoadResource("@gwtdir/item")));
        Assert.Equal("short name", Text(DataManager.LoadResource("gwtdir/item")));
    }

    [Fact]
    public void AsyncLoad_PrefersThePackage_AndCompletesOnALaterFrame()
    {
        BuiltIn("gwtlayout/a", "builtin");
        BuiltIn("gwtlayout/b", "builtin b");
        UsePackage(("a", "package"));
        var fromPackage = DataManager.AnsyLoadResource("gwtlayout/a");
        var fromBuiltIn = DataManager.AnsyLoadResource("gwtlayout/b");
        // Even a resource that is at hand must not be reported as done in the same frame, so
        // callers have to wait for isDone before they read the asset.
        Assert.False(fromPackage.isDone);
        Frames(2);
        Assert.True(fromPackage.isDone && fromBuiltIn.isDone);
        Assert.Equal("package", Text(fromPackage.asset));
        Assert.Equal("builtin b", Text(fromBuiltIn.asset));
    }

    [Fact]
    public void DamagedOrMissingPackage_IsLogged_AndLookupsUseBuiltIns()
    {
        BuiltIn("gwtres/z", "builtin");
        var path = Path.Combine(DataDir, "gwbundle");
        // The bytes open with the signature of a zip file, so the damage shows only when the rest
        // is read.
        File.WriteAllBytes(path, Encoding.UTF8.GetBytes("PK\x03\x04 this is not a zip at all"));
        OpenPackage(path);
        Assert.Null(Manager._wBundleAsset!.package);
        Assert.True(Logs.Contains(LogLevel.Error, "Resource package damaged"));
        Assert.Equal("builtin", Text(DataManager.LoadResource("gwtres/z")));

        OpenPackage(Path.Combine(DataDir, "absent"));
        Assert.Null(Manager._wBundleAsset!.package);
        Assert.Equal("builtin", Text(DataManager.LoadResource("gwtres/z")));
        Assert.True(Logs.Contains("DataManager.LoadAssetBundles"));
    }

    [Fact]
    public void LevelXml_ComesFromPatchAsXmlEntry_ElseFromTheTextResource()
    {
        BuiltIn("gwtxml/level01_items", "<root><a objectName=\"builtin\"/></root>");
        using (var r = new StreamReader(DataManager.LoadLevelXML("gwtxml/level01_items")!))
            Assert.Contains("builtin", r!.ReadToEnd());
        // Level XML is stored in the patch as plain text, under its whole path with ".xml" added.
        Patch["gwtxml/level01_items.xml"] = Encoding.UTF8.GetBytes("<root><a objectName=\"patched\"/></root>");
        using (var r = new StreamReader(DataManager.LoadLevelXML("gwtxml/level01_items")!))
            Assert.Contains("patched", r!.ReadToEnd());
        Assert.True(Logs.Contains("读取补丁包文件:gwtxml/level01_items"));
    }

    [Fact]
    public void LevelXml_Missing_LogsAndGivesNull()
    {
        Assert.Null(DataManager.LoadLevelXML("gwtxml/none"));
        Assert.True(Logs.Contains(LogLevel.Error, "gwtxml/none"));
    }

    [Fact]
    public void ThrowingPatchLookup_IsLoggedAndTreatedAsNoPatch()
    {
        BuiltIn("gwt_safe", "ok,builtin");
        // The exception must not reach the caller. It is logged and the search goes on, so a
        // built-in resource is still found and a missing table still gives an invalid reader.
        DataManager.patchSource = _ => throw new IOException("archive gone");
        Assert.Equal("builtin", new CsvReader(DataManager.LoadResource("gwt_safe") as TextAsset, false).getData(0, 1));
        Assert.False(DataManager.LoadCsv("@gwt_missing").isValid());
        Assert.True(Logs.Contains(LogLevel.Error, "archive gone"));
    }
}
