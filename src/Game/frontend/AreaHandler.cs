using Bladeholm.Engine;

namespace Bladeholm.Game.Frontend;

/// <summary>Tags an area card of the carousel with the area it stands for.</summary>
public class AreaHandler : Behaviour
{
    public int num;
}
