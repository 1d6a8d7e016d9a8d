using Calderwynfield.Engine;

namespace Calderwynfield.Tasks;

/// <summary>The configuration of one task of the task sequence; the task events carry it.</summary>
public partial class TaskConfig : ConfigAsset
{
}
