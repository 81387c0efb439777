/*
 * Checks how I18NManager finds a text: first in the table for the device language, then in the
 * default table, and at last by answering the key itself. Each test writes JSON tables into a
 * temporary folder, sets the language and then creates the manager. The default table has to be
 * written before that, because it is read when the manager is created. The folder, the language
 * source and the manager instance are static, so the constructor replaces or clears them and
 * Dispose puts the folder and language back.
 */
using Zorv.Engine;
using Zorv.HotUpdate;
using Zorv.Platform;

namespace Client.Tests.Update;

/// <summary>
/// xUnit runs the classes of one collection one after another, which matters here because the tests
/// change static state.
/// </summary>
[Collection(UpdateCollection.Name)]
public sealed class I18NTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("zorv-i18n-").FullName;
    /// <summary>
    /// Field initializers run before the constructor body, so this and the next field hold the
    /// values from before the test changed them.
    /// </summary>
    private readonly string m_oldFolder = TextResources.Folder;
    private readonly Func<SystemLanguage> m_oldLanguage = DeviceLanguage.Current;
    private readonly List<(EngineLogLevel level, string text)> m_log = [];
    private readonly IDisposable m_sink;
    /// <summary>
    /// Stays null in a test that never calls Manager, which is why Dispose shuts it down
    /// conditionally.
    /// </summary>
    private Engine? m_engine;

    public I18NTests()
    {
        TextResources.Folder = m_dir;
        m_sink = EngineLog.AddSink((l, m) => { lock (m_log) m_log.Add((l, m)); });
        // Clears any manager left from before, so a look-up made without calling Manager really
        // finds none.
        I18NManager.Instance = null;
    }

    public void Dispose()
    {
        m_sink.Dispose();
        m_engine?.Shutdown();
        I18NManager.Instance = null;
        TextResources.Folder = m_oldFolder;
        DeviceLanguage.Current = m_oldLanguage;
        Directory.Delete(m_dir, true);
    }

    private void Resource(string path, string text)
    {
        // A path such as "i18n/en_US" becomes i18n/en_US.json below the temporary folder. Writing
        // the same path again replaces the table, which the mending test uses.
        string file = Path.Combine(m_dir, path + ".json");
        Directory.CreateDirectory(Path.GetDirectoryName(file)!);
        File.WriteAllText(file, text);
    }

    private I18NManager Manager()
    {
        m_engine = new Engine(new EngineSettings { Clock = new ManualClock() });
        // Callers may ignore the result, since the static GetText reaches the manager once the
        // component has been added.
        return new SceneObject("I18N").AddComponent<I18NManager>();
    }

    /// <summary>
    /// The English table holds only "a", so "b", "n" and "o" are answered from the default table.
    /// Values that are not strings come back as compact JSON, so {"x": 1} loses its space.
    /// </summary>
    [Theory]
    [InlineData(SystemLanguage.English, "a", "A-en")]
    [InlineData(SystemLanguage.English, "b", "B-default")]     // the language table lacks it
    [InlineData(SystemLanguage.English, "n", "5")]             // a number is handed out as text
    [InlineData(SystemLanguage.English, "o", "{\"x\":1}")]
    [InlineData(SystemLanguage.English, "missing", "missing")] // in neither table: the key itself
    [InlineData(SystemLanguage.ChineseSimplified, "a", "A-zh")]
    [InlineData(SystemLanguage.Chinese, "a", "A-zh")]
    [InlineData(SystemLanguage.Japanese, "a", "A-default")]   // no table for the language
    [InlineData(SystemLanguage.ChineseTraditional, "a", "A-default")] // "i18n/zh_HK " has no resource
    [InlineData(SystemLanguage.Thai, "a", "A-default")]       // listed, but no resource
    public void TextsComeFromTheLanguageTableThenTheDefaultTableThenTheKey(SystemLanguage language, string key, string expected)
    {
        Resource("i18n/default", """{"a": "A-default", "b": "B-default", "n": 5, "o": {"x": 1}}""");
        Resource("i18n/en_US", """{"a": "A-en"}""");
        Resource("i18n/zh_CN", """{"a": "A-zh"}""");
        DeviceLanguage.Current = () => language;
        Manager();
        Assert.Equal(expected, I18NManager.GetText(key));
    }

    [Fact]
    public void TheLanguagePathsAreTheFixedTable()
    {
        // The trailing space belongs to the expected value: with it the path does not match a
        // resource named "i18n/zh_HK". A language outside the table gives null.
        Assert.Equal("i18n/zh_HK ", I18NConfig.GetLanguageResPath(SystemLanguage.ChineseTraditional));
        Assert.Equal("i18n/vn_VN", I18NConfig.GetLanguageResPath(SystemLanguage.Vietnamese));
        Assert.Equal("i18n/id_ID", I18NConfig.GetLanguageResPath(SystemLanguage.Indonesian));
        Assert.Null(I18NConfig.GetLanguageResPath(SystemLanguage.Japanese));
    }

    [Fact]
    public void ABrokenLanguageTableIsTriedAgainAtEveryLookUpWhileAGoodOneIsParsedOnce()
    {
        Resource("i18n/default", """{"a": "A-default"}""");
        Resource("i18n/zh_CN", """{"a": """);
        Resource("i18n/en_US", """{"a": "A-en"}""");
        var language = SystemLanguage.ChineseSimplified;
        // The lambda captures the variable, so assigning language later changes what the manager
        // sees without setting Current again.
        DeviceLanguage.Current = () => language;
        var manager = Manager();
        Assert.Equal("A-default", I18NManager.GetText("a"));
        Assert.Equal("A-default", I18NManager.GetText("a"));
        // Two look-ups give two failed parses. The default table was loaded as well but is not
        // counted, or this would be 3; the two English look-ups below add only one.
        Assert.Equal(2, manager.ParseCount);
        language = SystemLanguage.English; // read on every look-up
        Assert.Equal("A-en", I18NManager.GetText("a"));
        Assert.Equal("A-en", I18NManager.GetText("a"));
        Assert.Equal(3, manager.ParseCount);
        Resource("i18n/zh_CN", """{"a": "A-zh"}"""); // mended: the next look-up loads it
        language = SystemLanguage.ChineseSimplified;
        Assert.Equal("A-zh", I18NManager.GetText("a"));
    }

    /// <summary>
    /// The cases are no file, truncated JSON, an array as the root, a repeated key and an escaped
    /// lone surrogate. All of them must give the same log entry as soon as the manager exists,
    /// before any look-up.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("{\"a\": ")]
    [InlineData("[\"a\"]")]
    [InlineData("{\"a\": 1, \"a\": 2}")]
    [InlineData("{\"a\": \"\\ud800\"}")]
    public void AMissingOrBrokenDefaultTableIsLoggedAndKeysAnswerThemselves(string? text)
    {
        if (text != null) Resource("i18n/default", text);
        DeviceLanguage.Current = () => SystemLanguage.Japanese;
        Manager();
        Assert.Contains(m_log, l => l.level == EngineLogLevel.Error && l.text == "解析国际化文本文件失败 i18n/default");
        Assert.Equal("a", I18NManager.GetText("a"));
    }

    [Fact]
    public void ALookUpBeforeAnyManagerWarnsAndAnswersTheKey()
    {
        // Manager was not called, so there is no instance: the key is returned and the warning
        // names it.
        Assert.Equal("req_remote_ver", I18NManager.GetText("req_remote_ver"));
        Assert.Contains(m_log, l => l.level == EngineLogLevel.Warning && l.text.StartsWith("国际化化异常 req_remote_ver - ", StringComparison.Ordinal));
    }

    [Fact]
    public void ATextWidgetShowsItsKeysTextAtStartAndWhenTheKeyIsSet()
    {
        Resource("i18n/default", """{"title": "Update"}""");
        DeviceLanguage.Current = () => SystemLanguage.Japanese;
        Manager();
        var obj = new SceneObject("Label");
        var text = obj.AddComponent<ScreenText>();
        var label = obj.AddComponent<I18NText>();
        // Setting the key writes to the ScreenText on the same object at once. An empty key clears
        // the text, while an unknown key is shown as it stands.
        label.i18nKey = "title";
        Assert.Equal("Update", text.Text);
        label.i18nKey = "";
        Assert.Equal("", text.Text);
        label.i18nKey = "unknown";
        Assert.Equal("unknown", text.Text);
        // Taken just before the call, so messages from the earlier steps do not count.
        int before = m_log.Count;
        label.SetText(null);
        Assert.Equal("", text.Text);
        Assert.Equal(before, m_log.Count); // no look-up, no log
    }
}
