using System.Numerics;
using Strikeclock.Engine;

namespace Strikeclock.Shooter;

/// <summary>
/// Static level geometry that players, characters, bullets and grenades collide with.
/// A level marks a wall, floor or crate as solid by putting a SolidBox next to its Shape:
/// <c>{ "type": "Shape", "size": [4, 3, 0.3] }, { "type": "SolidBox" }</c> — a zero size takes the box shape's size.
/// The box is axis-aligned in the world (an object's rotation is ignored except for quarter turns about Y).
/// </summary>
public sealed class SolidBox : Component
{
    public Vector3 center;
    public Vector3 size;
}
