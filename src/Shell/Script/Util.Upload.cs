using System.Globalization;
using System.Net;
using System.Text;
using GameHall.Engine;
using GameHall.Engine.Logging;
using GameHall.Shell.Core;

namespace LuaFramework;

/// <summary>The multipart file upload.</summary>
public static partial class Util
{
    /// <summary>
    /// Posts the file at <paramref name="path"/> as the part "file" and <paramref name="extParam"/> as the part
    /// "extParam", and returns the response body; "bad" on any failure. Blocks the calling thread throughout.
    /// </summary>
    [ScriptVisible]
    public static string HttpUploadFile(string url, string path, string extParam)
    {
        try
        {
            var boundary = ShellClock.LocalNow.Ticks.ToString("X", CultureInfo.InvariantCulture);
            var fileBytes = File.ReadAllBytes(path);
            var body = MultipartUploadBody.Build(boundary, MultipartUploadBody.FileNameOf(path), fileBytes, extParam ?? "");

            // A handler of its own per upload: redirects followed, an empty cookie store, the platform's
            // certificate validation.
            using var handler = new SocketsHttpHandler { AllowAutoRedirect = true, UseCookies = true, CookieContainer = new CookieContainer() };
            using var client = new HttpClient(handler);
            using var request = new HttpRequestMessage(HttpMethod.Post, url) { Content = new ByteArrayContent(body) };
            request.Content.Headers.TryAddWithoutValidation("Content-Type", "multipart/form-data;charset=utf-8;boundary=" + boundary);
            using var response = client.Send(request, HttpCompletionOption.ResponseContentRead);
            response.EnsureSuccessStatusCode();
            using var stream = response.Content.ReadAsStream();
            using var reader = new StreamReader(stream, new UTF8Encoding(false), detectEncodingFromByteOrderMarks: false);
            return reader.ReadToEnd();
        }
        catch (Exception ex)
        {
            Log.Info(ex.ToString());
            return "bad";
        }
    }
}

/// <summary>The exact bytes of the upload's body.</summary>
internal static class MultipartUploadBody
{
    /// <summary>
    /// The name after the last "/", with every ".txt" sent as ".png". Quotes, carriage returns and line feeds
    /// are removed: the name goes inside a quoted header value and must not end it or start a new header.
    /// </summary>
    public static string FileNameOf(string path)
    {
        var name = path[(path.LastIndexOf('/') + 1)..].Replace(".txt", ".png", StringComparison.Ordinal);
        return name.Replace("\"", "", StringComparison.Ordinal).Replace("\r", "", StringComparison.Ordinal)
            .Replace("\n", "", StringComparison.Ordinal);
    }

    public static byte[] Build(string boundary, string fileName, byte[] fileBytes, string extParam)
    {
        var utf8 = new UTF8Encoding(false);
        var separator = utf8.GetBytes("\r\n--" + boundary + "\r\n");
        using var body = new MemoryStream(fileBytes.Length + 512);
        body.Write(separator);
        body.Write(utf8.GetBytes("Content-Disposition:form-data;name=\"file\";filename=\"" + fileName
            + "\"\r\nContent-Type:application/octet-stream\r\n\r\n"));
        body.Write(fileBytes);
        body.Write(separator);
        body.Write(utf8.GetBytes("Content-Disposition:form-data;name=\"extParam\"\r\n\r\n" + extParam));
        body.Write(utf8.GetBytes("\r\n--" + boundary + "--\r\n"));
        return body.ToArray();
    }
}
