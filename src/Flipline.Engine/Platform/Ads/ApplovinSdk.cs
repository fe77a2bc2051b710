namespace Flipline.Engine.Platform;

/// <summary>Applovin reaches the game only as event texts ("DISPLAYEDINTER", "REWARDAPPROVEDINFO|…").</summary>
public interface IApplovinSdk
{
    event Action<string>? EventReceived;
}

/// <summary>
/// The stand-in for the Applovin SDK: it shows nothing and only passes on the event texts it is
/// given, so a receiver can be tried out.
/// </summary>
public sealed class SimulatedApplovin : SimulatedNetwork, IApplovinSdk
{
    public const string NetworkName = "Applovin";

    internal SimulatedApplovin(AdNetworks owner, AdNetworkSettings settings) : base(owner, NetworkName, settings) { }

    public event Action<string>? EventReceived;

    /// <summary>Delivers an event text to the receivers, on the main thread.</summary>
    public void Deliver(string eventText)
    {
        Info($"event \"{eventText}\"");
        EventReceived?.Invoke(eventText ?? "");
    }
}
