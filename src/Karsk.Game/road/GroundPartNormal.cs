using Karsk.Platform;

namespace Karsk;

/// <summary>A block of normal play; each time it is laid it shows a fresh random choice of its vegetation.</summary>
public class GroundPartNormal : GroundPart
{
    internal SceneObject[] m_Vegetation = Array.Empty<SceneObject>();
    internal int m_MinVegetationCount;
    internal int m_MaxVegetationCount;
    private List<int> m_SpawnedVegetation = new();

    public IReadOnlyList<SceneObject> Vegetation => m_Vegetation;

    public int MinVegetationCount => m_MinVegetationCount;

    public int MaxVegetationCount => m_MaxVegetationCount;

    /// <summary>Indices into <see cref="Vegetation"/> of the objects shown now.</summary>
    public IReadOnlyList<int> SpawnedVegetation => m_SpawnedVegetation;

    /// <summary>
    /// Keeps 0 ≤ min ≤ max ≤ number of vegetation objects; run whenever the bounds or the objects are edited (content
    /// runs it when it builds a block).
    /// </summary>
    public void ApplyVegetationBounds()
    {
        m_MaxVegetationCount = Math.Min(m_MaxVegetationCount, m_Vegetation.Length);
        if (m_MaxVegetationCount <= 0)
        {
            m_MaxVegetationCount = Math.Max(m_MaxVegetationCount, 0);
            m_MinVegetationCount = 0;
        }
        else if (m_MinVegetationCount > m_MaxVegetationCount)
        {
            m_MinVegetationCount = m_MaxVegetationCount;
        }
        if (m_MinVegetationCount < 0) m_MinVegetationCount = 0;
    }

    // Room for every index up front, so that showing more trees than ever before allocates nothing during play.
    protected override void Created() => m_SpawnedVegetation.Capacity = Math.Max(m_SpawnedVegetation.Capacity, m_Vegetation.Length);

    protected override void Prepare()
    {
        base.Prepare();
        Created();
    }

    public override void Place()
    {
        RemoveTemporaryObjects();
        RemoveSpawnedTrees();
        SpawnTrees();
    }

    /// <summary>Shows between the minimum (inclusive) and the maximum (exclusive) of the vegetation, chosen at random without repeats.</summary>
    public void SpawnTrees()
    {
        if (m_Vegetation.Length == 0) return;
        var random = App.Random;
        int n = random.Range(m_MinVegetationCount, m_MaxVegetationCount);
        // More than there are objects could never be met; the editing rule keeps this from happening.
        n = Math.Min(n, m_Vegetation.Length);
        while (m_SpawnedVegetation.Count < n)
        {
            int index = random.Range(0, m_Vegetation.Length);
            if (m_SpawnedVegetation.Contains(index)) continue;
            m_SpawnedVegetation.Add(index);
            m_Vegetation[index].SetActive(true);
        }
    }

    private void RemoveSpawnedTrees()
    {
        for (int i = 0; i < m_Vegetation.Length; i++) m_Vegetation[i].SetActive(false);
        m_SpawnedVegetation.Clear();
    }
}
