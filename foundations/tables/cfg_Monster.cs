// The unit row type is named here so that the battle contract can refer to it; its fields and
// loading come with the other battle tables.
public partial class cfg_Monster
{
}
