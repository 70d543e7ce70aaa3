namespace Quillon.Server.Realtime.Grains;

/// <summary>A chat connection, wherever in the cluster it is held.</summary>
public interface IChatObserver : IGrainObserver
{
    Task OnPrivateMessage(string sender, string message, string target);
    Task OnChannelMessage(string channel, string sender, string message);
    Task OnStatusUpdate(string user, int status, string? message);
}
