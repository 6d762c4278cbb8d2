namespace BusCity.Runtime;

/// <summary>Listener of a physics report (a trigger pair or a solid contact), handed by reference.</summary>
internal delegate void ContactHandler<T>(in T contact) where T : struct;
