using System.Globalization;
using System.Text.Json;
using Kestrel.Engine;

namespace Kestrel.Native;

/// <summary>
/// The publisher's feedback SDK on the desktop: the rating view opens the store page in the browser, and sent
/// feedback is kept in the data folder and reported as sent through the listener the bridge handed over.
/// </summary>
internal sealed class FeedbackJavaHandler : IJavaClassHandler
{
    private AndroidJavaProxy? _listener;

    public bool TryInvoke(string methodName, object?[] args, out object? result)
    {
        result = null;
        switch (methodName)
        {
            case "init":
                return true;
            case "setFeedbackCallbackListener":
                _listener = args.Length > 0 ? args[0] as AndroidJavaProxy : null;
                return true;
            case "showRatingsView":
                OpenStore();
                return true;
            case "sendFeedback":
                SendFeedback(DesktopJavaHandlers.Text(args, 0), DesktopJavaHandlers.Text(args, 1), args.Length > 2 && args[2] is int score ? score : 0);
                return true;
            default:
                return false;
        }
    }

    private static void OpenStore()
    {
        string? url = DesktopJavaHandlers.CurrentStoreUrl();
        if (!string.IsNullOrEmpty(url))
        {
            Application.OpenURL(url);
        }
    }

    private void SendFeedback(string content, string contact, int score)
    {
        string path = DataFolder.Combine(DesktopJavaHandlers.FeedbackFileName);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string line = JsonSerializer.Serialize(new Dictionary<string, object>
        {
            ["time"] = DateTimeOffset.UtcNow.ToString("O", CultureInfo.InvariantCulture),
            ["content"] = content,
            ["contact"] = contact,
            ["score"] = score,
        });
        File.AppendAllText(path, line + "\n");
        _listener?.Invoke("onSendFeedback", true, string.Empty);
    }
}
