using System.Reflection;
using MessagePack;

namespace Quillon.Server.Realtime;

/// <summary>
/// Builds MessagePack's serializers for the hubs' parameter types once the host has started. The hub protocol reads
/// arguments by their type, and the first argument of each type builds its serializer under one lock that every
/// connection's message parsing waits on: profiled under load, a few such builds stalled every hub call for 100 to
/// 400 ms.
/// </summary>
internal static class HubProtocolWarmUp
{
    /// <summary>Builds them; returns the types whose serializer could not be built ahead (built on first use instead).</summary>
    public static List<Type> Run(ILogger log)
    {
        var failed = new List<Type>();
        foreach (var type in ParameterTypes(typeof(RealtimeHub)).Concat(ParameterTypes(typeof(ChatHub))).Distinct())
        {
            try { MessagePackSerializer.Serialize(type, type.IsValueType ? Activator.CreateInstance(type) : null, RealtimeSetup.MessagePackOptions); }
            catch (Exception e) when (e is not OutOfMemoryException)
            {
                failed.Add(type);
                if (log.IsEnabled(LogLevel.Warning))
                    log.LogWarning("MessagePack serializer of {Type} not built ahead: {Error}", type, e.Message);
            }
        }
        return failed;
    }

    /// <summary>The parameter types of the methods clients can call on <paramref name="hub"/>.</summary>
    private static IEnumerable<Type> ParameterTypes(Type hub) =>
        hub.GetMethods(BindingFlags.Public | BindingFlags.Instance | BindingFlags.DeclaredOnly)
            .Where(m => m.GetBaseDefinition().DeclaringType == hub && !m.IsSpecialName)
            .SelectMany(m => m.GetParameters())
            .Select(p => p.ParameterType);
}
