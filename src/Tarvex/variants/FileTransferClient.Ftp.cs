using System.Text;
using Tarvex.Engine;

namespace Tarvex;

// FTP upload and download, which nothing reaches: explicit FTPS with checked certificates, plain FTP only when the
// "allow plain FTP" setting is on. The user name and password are passed on and never logged or kept.
public partial class FileTransferClient
{
    /// <summary>Bytes of the last FTP download (nothing else keeps them).</summary>
    public byte[]? LastFtpDownload { get; private set; }

    static (string host, int port, string path) FtpParts(string address)
    {
        var uri = new Uri(address);
        if (uri.Scheme != "ftp") throw new FtpException("not an FTP address");
        return (uri.Host, uri.Port > 0 ? uri.Port : 21, Uri.UnescapeDataString(uri.AbsolutePath));
    }

    /// <summary>STOR of the text at <paramref name="ftpAddress"/> + <paramref name="folder"/> + "/" + the file's last path part;
    /// the status line, or the error message after the failure steps.</summary>
    public async Task<string> UploadFTPFile(string ftpAddress, string file, string text, string user, string password, string folder)
    {
        LogAny(" Uploading using FTP");
        try
        {
            string address = string.Format(EngineCulture.Culture, "{0}{1}/{2}", ftpAddress, folder, Path.GetFileName(file));
            var (host, port, path) = FtpParts(address);
            using var session = await FtpSession.OpenAsync(host, port, user, password, ProcessingSettings.AllowPlainFtp, ProcessingSettings.ConnectTimeout, LogAny);
            var bytes = Encoding.ASCII.GetBytes(text);
            LogAny(" Uploading file size " + bytes.Length + " to folder " + folder);
            string status = await session.StoreAsync(path, bytes);
            LogAny("Response code: " + status);
            await FrameTask.SwitchToMainThread();
            await FrameTask.NextFrame();
            return status;
        }
        catch (Exception e) when (e is IOException or UriFormatException or System.Net.Sockets.SocketException or ArgumentException)
        {
            await FrameTask.SwitchToMainThread();
            AppMessages.hideProgressDialog();
            AppMessages.myLog(e.Message);
            AppMessages.showToast("Error uploading file to server using FTP");
            SetBusy(false);
            Buttons(true);
            return e.Message;
        }
    }

    /// <summary>SIZE, then RETR in steps of 2048 bytes with progress on the bar; the status line, or the error message.</summary>
    public async Task<string> DownloadFTPFile(string ftpAddress, string file, string user, string password, string tempFolder)
    {
        LogAny("Downloading now using FTP");
        try
        {
            string address = string.Format(EngineCulture.Culture, "{0}/{1}", ftpAddress, file);
            LogAny("Downloading " + file);
            LogAny("Downloadurl " + WebGet.Redact(address));
            var (host, port, path) = FtpParts(address);
            using var session = await FtpSession.OpenAsync(host, port, user, password, ProcessingSettings.AllowPlainFtp, ProcessingSettings.ConnectTimeout, LogAny);
            long size = await session.SizeAsync(path);
            LogAny("Download file size " + size);
            var (data, status) = await session.RetrieveAsync(path, ProcessingSettings.ResultCap, 2048, done =>
            {
                float f = size > 0 ? (float)Math.Min(1.0, (double)done / size) : 1f;
                MainThreadDispatcher.Enqueue(() => AppMessages.SetProgress(f));
                LogAny("Downloaded " + done + " bytes, position " + done + " of " + size + ", " + f.ToString("P1", EngineCulture.Culture));
            });
            LogAny("Download Response code: " + status);
            await FrameTask.SwitchToMainThread();
            LastFtpDownload = data;
            await FrameTask.NextFrame();
            return status;
        }
        catch (Exception e) when (e is IOException or UriFormatException or System.Net.Sockets.SocketException or ArgumentException)
        {
            await FrameTask.SwitchToMainThread();
            AppMessages.myLog(e.Message);
            return e.Message;
        }
    }
}
