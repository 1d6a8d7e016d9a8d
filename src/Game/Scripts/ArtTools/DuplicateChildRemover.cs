using System.Numerics;
using Calderwynfield.Engine;

namespace Calderwynfield.ArtTools;

/// <summary>
/// Deletes children that repeat an earlier child: the same local position and local scale within the tolerances
/// (rotation, name and template are not compared), as happens when a group is pasted twice.
/// </summary>
public sealed class DuplicateChildRemover : Behaviour
{
    public const string DuplicateFormat = "Удаляю дубликат: {0} (совпадает с {1})";
    public const string DoneFormat = "Проверка завершена. Удалено дубликатов: {0}";

    [SerializeField] private bool includeInactive = true;
    [SerializeField] private bool searchOnlyDirectChildren;
    [SerializeField] private float positionTolerance = 0.0001f;
    [SerializeField] private float scaleTolerance = 0.0001f;
    [SerializeField] private bool deleteImmediatelyInEditor = true;

    public bool IncludeInactive { get => includeInactive; set => includeInactive = value; }

    public bool SearchOnlyDirectChildren { get => searchOnlyDirectChildren; set => searchOnlyDirectChildren = value; }

    public float PositionTolerance { get => positionTolerance; set => positionTolerance = value; }

    public float ScaleTolerance { get => scaleTolerance; set => scaleTolerance = value; }

    /// <summary>
    /// Kept with the other settings; there is no editor here, so deletion always waits for the end of the frame,
    /// as it does in play.
    /// </summary>
    public bool DeleteImmediatelyInEditor { get => deleteImmediatelyInEditor; set => deleteImmediatelyInEditor = value; }

    /// <summary>Deletes (at the end of the frame) every duplicate below this object; the number deleted.</summary>
    public int RemoveDuplicates()
    {
        var pairs = FindDuplicates(transform, includeInactive, searchOnlyDirectChildren, positionTolerance, scaleTolerance);
        foreach (var (duplicate, original) in pairs)
        {
            Debug.Log(string.Format(DuplicateFormat, duplicate.name, original.name), duplicate.gameObject);
        }

        foreach (var (duplicate, _) in pairs)
        {
            Destroy(duplicate.gameObject);
        }

        Debug.Log(string.Format(DoneFormat, pairs.Count), this);
        return pairs.Count;
    }

    /// <summary>
    /// The duplicates below <paramref name="root"/> in hierarchy order, each with the earlier object it repeats:
    /// the direct children or every object below at any depth, inactive ones only when asked for.
    /// </summary>
    public static List<(Transform Duplicate, Transform Original)> FindDuplicates(Transform root, bool includeInactive = true,
        bool directChildrenOnly = false, float positionTolerance = 0.0001f, float scaleTolerance = 0.0001f)
    {
        ArgumentNullException.ThrowIfNull(root);
        var candidates = new List<Transform>();
        Collect(root, includeInactive, directChildrenOnly, candidates);
        var marked = new bool[candidates.Count];
        var pairs = new List<(Transform, Transform)>();
        for (var i = 0; i < candidates.Count; i++)
        {
            if (marked[i])
            {
                continue;
            }

            var a = candidates[i];
            for (var j = i + 1; j < candidates.Count; j++)
            {
                var b = candidates[j];
                if (!marked[j] && Within(a.localPosition, b.localPosition, positionTolerance) && Within(a.localScale, b.localScale, scaleTolerance))
                {
                    marked[j] = true;
                    pairs.Add((b, a));
                }
            }
        }

        return pairs;
    }

    private static void Collect(Transform parent, bool includeInactive, bool directChildrenOnly, List<Transform> into)
    {
        for (var i = 0; i < parent.childCount; i++)
        {
            var child = parent.GetChild(i);
            if (!includeInactive && !child.gameObject.activeSelf)
            {
                continue;
            }

            into.Add(child);
            if (!directChildrenOnly)
            {
                Collect(child, includeInactive, false, into);
            }
        }
    }

    private static bool Within(Vector3 a, Vector3 b, float tolerance) =>
        MathF.Abs(a.X - b.X) <= tolerance && MathF.Abs(a.Y - b.Y) <= tolerance && MathF.Abs(a.Z - b.Z) <= tolerance;
}
