/*
 * Groups the visible blades by kind into batches and records one instanced draw per batch.
 * UpdateSubmitGrassData gathers blades in a temporary list per kind, and Flush moves each full or
 * leftover list into a batch that FreeBatch picks from m_Cache. m_Cache keeps the batches for
 * reuse, while m_CurSubmitGrassDatas lists just those filled by the latest rebuild. BuildCache
 * must have filled these dictionaries first, and DrawMeshInstanced rebuilds before drawing when
 * m_Dirty is set.
 */
using Engine;
using Engine.Rendering;
using GameFramework;

namespace TerrainGrass;

/// <summary>Packing the visible blades into batches and recording their draws.</summary>
public sealed partial class GrassGPUInstancing
{
    /// <summary>Rebuilds every kind's batches from the visible blocks.</summary>
    public void UpdateSubmitGrassData()
    {
        m_Dirty = false;
        if (grassData is null) return;
        foreach (var pair in m_CurSubmitGrassDatas) pair.Value.Clear();
        foreach (var pair in m_TempMatrix4x4s) pair.Value.Clear();
        // A zero count marks a batch as free, so this reset must come before the first Flush;
        // without it, each rebuild would add new batches to m_Cache.
        foreach (var pair in m_Cache)
            foreach (var batch in pair.Value)
            {
                batch.matrix4x4s.Clear();
                batch.realMatrix4x4sCount = 0;
            }
        m_InteractParam = new System.Numerics.Vector4(m_RolePosition, interactionRadius);
        Array.Fill(m_InteractParams, m_InteractParam);
        var blocks = grassData.blocks;
        for (var b = 0; b < blocks.Count; b++)
        {
            var block = blocks[b];
            if (!block.isVisible || block.blockIdx.X < 0 || block.blockIdx.Y < 0 || block.grassItems is not { Count: > 0 } items) continue;
            var density = block.lodLevel == 1 ? lod1Density : lod2Density;
            // A density of 0.5 gives 50, so a blade with randNum 50 stays and one with 51 is
            // dropped. The number is stored with the blade, so the same blades survive each
            // rebuild.
            var threshold = density * 100f;
            for (var i = 0; i < items.Count; i++)
            {
                var item = items[i];
                if (block.lodLevel != 0 && !(threshold >= item.randNum)) continue;
                var id = item.id == 0 && m_ZeroIdRemap != 0 ? m_ZeroIdRemap : item.id;
                // A blade whose id matches no kind in the asset is skipped.
                if (!m_TempMatrix4x4s.TryGetValue(id, out var temp)) continue;
                temp.Add(item.matrix4x4);
                // With a MaxBatch of 1023, 2500 blades of one kind flush twice here and leave 454
                // for the loop below.
                if (temp.size >= MaxBatch) Flush(id, temp);
            }
        }
        foreach (var pair in m_TempMatrix4x4s)
            if (pair.Value.size > 0) Flush(pair.Key, pair.Value);
    }

    // Every batch gets the bend data, the last partial one included, so it bends before the player first moves.
    private void Flush(int id, BetterList<System.Numerics.Matrix4x4> temp)
    {
        var batch = FreeBatch(id);
        for (var i = 0; i < temp.size; i++) batch.matrix4x4s.Add(temp[i]);
        // Callers pass a non-empty list, so this count also marks the batch as taken for the next
        // FreeBatch call.
        batch.realMatrix4x4sCount = temp.size;
        batch.propertyBlock.SetVectorArray(InteractionPositionId, m_InteractParams);
        m_CurSubmitGrassDatas[id].Add(batch);
        temp.Clear();
    }

    // A kind whose count undercounts its blades gets more batches rather than losing them.
    private SubmitGrassData FreeBatch(int id)
    {
        var list = m_Cache[id];
        foreach (var batch in list)
            if (batch.realMatrix4x4sCount == 0) return batch;
        var extra = NewBatch(id);
        list.Add(extra);
        return extra;
    }

    /// <summary>Records this terrain's instanced draws into <paramref name="cmd"/>.</summary>
    public void DrawMeshInstanced(CommandBuffer cmd)
    {
        if (!m_Drawing || isError || !Application.IsPlaying || grassData is null) return;
        // When no main camera existed at enable, the group has no target, and the first draw that
        // finds one adopts it.
        if (m_CullingGroup is { TargetCamera: null } group && Camera.Main is { } main)
        {
            group.TargetCamera = renderCamera = main;
            group.DistanceReferencePoint = main.Transform;
        }
        if (m_Dirty) UpdateSubmitGrassData();
        var manager = GrassGPUInstancingManager.Instance;
        var lightMap = enableTerrainLightMap && manager.grassReviceTerrainShadow;
        if (lightMap)
        {
            // The texture is set directly, not through cmd; the manager runs cmd after each
            // terrain, before the next one can replace it.
            Shader.SetGlobalTexture(TerrainLightMapId, terrainLightMap ?? Texture2D.WhiteTexture);
            cmd.SetGlobalVector(TerrainLightMapParamsId, new System.Numerics.Vector4(lightMapIntensity, lightMapPow, lightMapBlend, (float)lightMapMode));
        }
        foreach (var kind in grassData.grassRenderDatas)
        {
            if (EngineObject.IsNull(kind.mesh) || EngineObject.IsNull(kind.material)) continue;
            if (!m_CurSubmitGrassDatas.TryGetValue(kind.id, out var batches) || batches.Count == 0) continue;
            kind.material!.SetKeyword(TerrainLightMapKeyword, lightMap);
            kind.material.SetKeyword(TouchBendKeyword, enableInteractive);
            foreach (var batch in batches)
            {
                // The flag holds until a SetRolePosition call finds no move; without it, a batch
                // keeps the bend data it was last given.
                if (m_IsUpdatePos)
                {
                    Array.Fill(m_InteractParams, m_InteractParam);
                    batch.propertyBlock.SetVectorArray(InteractionPositionId, m_InteractParams);
                }
                cmd.DrawMeshInstanced(kind.mesh!, 0, kind.material, 0, batch.matrix4x4s.buffer!, batch.realMatrix4x4sCount, batch.propertyBlock);
            }
        }
    }
}
