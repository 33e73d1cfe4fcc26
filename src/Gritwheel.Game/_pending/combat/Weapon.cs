using Gritwheel.Engine;

namespace Gritwheel.Game;

// Stand-in until the combat branch lands: the weapon holder, as a type only.
public partial class Weapon : Behaviour
{
}
