using System.Collections;
using System.Text;
using Engine.Bundles;
using Engine.Core;
using Engine.Web;
using EngineLog = Engine.Core.Log;

/// <summary>
/// Form posts and downloads as frame routines, an in-memory cache of downloaded files, and files in
/// the app's read-only content folder. On the desktop the content folder's "jar:file://...!/assets/"
/// address is the shipped content folder. The paths are the game's own: ".." may lead out of the
/// folder, and an absolute path given to <see cref="WriterDecoder"/> or <see cref="LoadAllFiles"/> replaces it.
/// </summary>
public static partial class UtilsExtend
{
    private const int PostTimeoutSeconds = 10;

    /// <summary>Downloaded file contents by relative name; <see cref="DownlodFile"/> adds to it.</summary>
    public static Dictionary<string, byte[]> fileDataCache = null!;

    private static string? streamPath;

    /// <summary>The content folder's address, worked out on the first read.</summary>
    public static string StreamPath
    {
        get
        {
            if (string.IsNullOrEmpty(streamPath))
                streamPath = GetConfigPath();
            return streamPath;
        }
    }

    private static void InitWebAndFiles() => fileDataCache = [];

    /// <summary>
    /// POSTs the form that <paramref name="dataField"/> fills to <paramref name="url"/> with a
    /// 10-second time-out, then gives the answer text to <paramref name="returnCall"/> or the error
    /// text to <paramref name="errorCall"/>. Nothing happens until the routine is started.
    /// </summary>
    public static IEnumerator PostRequest(string url, Action<WebForm> dataField, Action<string>? returnCall, Action<string>? errorCall)
    {
        var form = new WebForm();
        dataField(form);
        using var request = WebRequest.Post(url, form);
        request.Timeout = PostTimeoutSeconds;
        yield return request.SendWebRequest();
        if (request.IsHttpError || request.IsNetworkError)
            errorCall?.Invoke(request.Error ?? "");
        else
            returnCall?.Invoke(request.Text ?? "");
    }

    /// <summary>
    /// GETs <paramref name="fullPath"/> and stores the body under <paramref name="relativePath"/>,
    /// whatever the outcome; a name already stored fails with a duplicate-key error and keeps the first bytes.
    /// </summary>
    public static IEnumerator DownlodFile(string relativePath, string fullPath)
    {
        using var request = WebRequest.Get(fullPath);
        yield return request.SendWebRequest();
        fileDataCache.Add(relativePath, request.Bytes ?? []);
    }

    public static byte[]? GetFileData(string filePath) => fileDataCache.GetValueOrDefault(filePath);

    /// <summary>The cached bytes as UTF-8 text (T a text) or read from JSON; absent on any failure.</summary>
    public static T? GetFileData<T>(string filePath) where T : class
    {
        try
        {
            var text = Encoding.UTF8.GetString(fileDataCache[filePath]);
            return typeof(T).Name == "String" ? (T)(object)text : DecodeJson<T>(text);
        }
        catch
        {
            return null;
        }
    }

    /// <summary>A content-folder file read from JSON; <paramref name="filePath"/> is joined to <see cref="StreamPath"/> as it is.</summary>
    public static T? FileDecoder<T>(string filePath)
    {
        using var reader = new StreamReader(ContentFile(StreamPath + filePath), Encoding.UTF8, detectEncodingFromByteOrderMarks: true);
        return DecodeJson<T>(reader.ReadToEnd());
    }

    /// <summary>Writes <paramref name="obj"/> as JSON over a content-folder file, replacing what it held.</summary>
    public static void WriterDecoder(string filePath, object obj)
    {
        using (var stream = new FileStream(ContentFile(Path.Combine(StreamPath, filePath)), FileMode.Create, FileAccess.Write))
        {
            var bytes = Utf8.GetBytes(EncodeObject(obj));
            stream.Write(bytes);
            stream.Flush();
        }
        EngineLog.Info(filePath + "写入成功!!");
    }

    /// <summary>The full paths of the files directly in a content folder, those matching <paramref name="mask"/> ("*", "?") when given.</summary>
    public static string[] LoadAllFiles(string relativeFilePath, string? mask)
    {
        var options = new EnumerationOptions
        {
            MatchType = MatchType.Simple,
            RecurseSubdirectories = false,
            IgnoreInaccessible = false,
            AttributesToSkip = FileAttributes.None,
        };
        return Directory.GetFiles(ContentFile(Path.Combine(StreamPath, relativeFilePath)), mask ?? "*", options);
    }

    /// <summary>The last element of a path whose separators are "/" or "\"; empty for a path that ends in one.</summary>
    public static string FileOrFolderName(string path)
    {
        var backslashed = path.Replace('/', '\\');
        return backslashed[(backslashed.LastIndexOf('\\') + 1)..];
    }

    private static string GetConfigPath() => ContentFolderAddress.Prefix + App.DataPath + "!/assets/";

    // The desktop file behind a path made from the stream path: the rest of it below the shipped
    // content folder. A path joined to an absolute one is no longer an address and stays as it is.
    private static string ContentFile(string address) =>
        address.StartsWith(StreamPath, StringComparison.Ordinal)
            ? Path.GetFullPath(Path.Combine(App.ContentPath, address[StreamPath.Length..].TrimStart('/', '\\')))
            : address;
}
