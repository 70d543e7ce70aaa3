namespace Quillon.Server.Realtime.Grains;

/// <summary>A public chat channel of one game version, keyed "&lt;game version&gt;/&lt;channel&gt;".</summary>
public interface IChatChannelGrain : IGrainWithStringKey
{
    Task Subscribe(string userId);
    Task Unsubscribe(string userId);
    Task Publish(string sender, string message);
}
