using GrooveSquad.Engine.Core;

namespace GrooveSquad.Game.Platform;

/// <summary>The three readings of the network's reachability.</summary>
public enum NetworkReachability { NotReachable, ReachableViaCarrierDataNetwork, ReachableViaLocalAreaNetwork }
