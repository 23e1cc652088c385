using Kerbside.Engine.Core;

namespace Kerbside.Game;

// Marker scripts: they only label objects in the scene and do nothing while the game runs.

/// <summary>Marks a particle effect.</summary>
public class particle : Script
{
}

/// <summary>Marks a particle effect that is switched on.</summary>
public class Particlon : Script
{
}

/// <summary>Marks an object that could be picked up.</summary>
public class pickupable : Script
{
}

/// <summary>Marks an object that is removed and added back.</summary>
public class removeadd : Script
{
}

/// <summary>Marks where the fuel pump looks.</summary>
public class LookPumpPositin : Script
{
}

/// <summary>Marks an object that could be dragged.</summary>
public class Dragable : Script
{
}
