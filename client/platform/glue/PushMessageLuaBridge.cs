/*
 * Joins the scripts and PushMessageClient through static delegates. Scripts add handlers with the
 * two Register methods and call Start, which raises HandleStart and so runs the client's Startup.
 * The client later calls the two On methods on the main thread. Nothing is stored: a start or
 * event without a subscriber is dropped, so handlers belong before Start.
 */
namespace Zorv.Script;

/// <summary>The scripts' subscription to push tokens and messages, and the start of the push client.</summary>
public static class PushMessageLuaBridge
{
    public delegate void OnTokenReceivedHandler(string token);
    public delegate void OnMessageReceivedHandler(string? title, string? body, string? from, string? link, string? data);
    public delegate void StartHandler();

    public static OnTokenReceivedHandler? HandleTokenReceived;
    public static OnMessageReceivedHandler? HandleMessageReceived;
    public static StartHandler? HandleStart;

    public static void RegisterTokenHandler(OnTokenReceivedHandler handler) => HandleTokenReceived += handler;

    public static void RegisterMessageHandler(OnMessageReceivedHandler handler) => HandleMessageReceived += handler;

    public static void Start() => HandleStart?.Invoke();

    public static void OnTokenReceived(string token) => HandleTokenReceived?.Invoke(token);

    public static void OnMessageReceived(string? title, string? body, string? from, string? link, string? data)
        => HandleMessageReceived?.Invoke(title, body, from, link, data);
}
