// Flat C surface over Detour (mesh, tiles, queries) and one Recast bake for small meshes.
#include <cstdint>
#include <cstring>
#include <new>
#include <DetourAlloc.h>
#include <DetourNavMesh.h>
#include <DetourNavMeshBuilder.h>
#include <DetourNavMeshQuery.h>
#include <Recast.h>

#define NAV_API extern "C" __attribute__((visibility("default")))

namespace {
const int kMaxRefs = 1024;
}

NAV_API dtNavMesh* nav_mesh_create(const float* orig, float tileWidth, float tileHeight, int maxTiles, int maxPolys)
{
    dtNavMesh* mesh = dtAllocNavMesh();
    if (!mesh) return nullptr;
    dtNavMeshParams p;
    std::memset(&p, 0, sizeof(p));
    p.orig[0] = orig[0]; p.orig[1] = orig[1]; p.orig[2] = orig[2];
    p.tileWidth = tileWidth;
    p.tileHeight = tileHeight;
    p.maxTiles = maxTiles;
    p.maxPolys = maxPolys;
    if (dtStatusFailed(mesh->init(&p)))
    {
        dtFreeNavMesh(mesh);
        return nullptr;
    }
    return mesh;
}

NAV_API void nav_mesh_free(dtNavMesh* mesh) { dtFreeNavMesh(mesh); }

// The mesh takes a copy it owns and frees.
NAV_API int nav_mesh_add_tile(dtNavMesh* mesh, const unsigned char* data, int size)
{
    if (!mesh || !data || size <= 0) return 0;
    unsigned char* own = static_cast<unsigned char*>(dtAlloc(size, DT_ALLOC_PERM));
    if (!own) return 0;
    std::memcpy(own, data, size);
    if (dtStatusFailed(mesh->addTile(own, size, DT_TILE_FREE_DATA, 0, nullptr)))
    {
        dtFree(own);
        return 0;
    }
    return 1;
}

NAV_API void nav_mesh_get_params(const dtNavMesh* mesh, float* orig, float* tileWidth, float* tileHeight, int* maxTiles, int* maxPolys)
{
    const dtNavMeshParams* p = mesh->getParams();
    orig[0] = p->orig[0]; orig[1] = p->orig[1]; orig[2] = p->orig[2];
    *tileWidth = p->tileWidth;
    *tileHeight = p->tileHeight;
    *maxTiles = p->maxTiles;
    *maxPolys = p->maxPolys;
}

NAV_API int nav_mesh_max_tiles(const dtNavMesh* mesh) { return mesh->getMaxTiles(); }

// Size of slot i's tile data (0 for an empty slot); copies it into out when out is given.
NAV_API int nav_mesh_tile_data(const dtNavMesh* mesh, int i, unsigned char* out)
{
    const dtMeshTile* tile = mesh->getTile(i);
    if (!tile || !tile->header || !tile->data) return 0;
    if (out) std::memcpy(out, tile->data, tile->dataSize);
    return tile->dataSize;
}

NAV_API dtNavMeshQuery* nav_query_create(const dtNavMesh* mesh, int maxNodes)
{
    dtNavMeshQuery* q = dtAllocNavMeshQuery();
    if (!q) return nullptr;
    if (dtStatusFailed(q->init(mesh, maxNodes)))
    {
        dtFreeNavMeshQuery(q);
        return nullptr;
    }
    return q;
}

NAV_API void nav_query_free(dtNavMeshQuery* q) { dtFreeNavMeshQuery(q); }

NAV_API dtQueryFilter* nav_filter_create() { return new (std::nothrow) dtQueryFilter(); }

NAV_API void nav_filter_free(dtQueryFilter* f) { delete f; }

NAV_API uint32_t nav_find_nearest_poly(const dtNavMeshQuery* q, const float* center, const float* extents,
    const dtQueryFilter* filter, uint64_t* nearestRef, float* nearestPt)
{
    dtPolyRef ref = 0;
    dtStatus s = q->findNearestPoly(center, extents, filter, &ref, nearestPt);
    *nearestRef = ref;
    return s;
}

NAV_API uint32_t nav_find_path(const dtNavMeshQuery* q, uint64_t startRef, uint64_t endRef, const float* startPos,
    const float* endPos, const dtQueryFilter* filter, uint64_t* path, int* pathCount, int maxPath)
{
    dtPolyRef refs[kMaxRefs];
    if (maxPath > kMaxRefs) maxPath = kMaxRefs;
    *pathCount = 0;
    dtStatus s = q->findPath((dtPolyRef)startRef, (dtPolyRef)endRef, startPos, endPos, filter, refs, pathCount, maxPath);
    for (int i = 0; i < *pathCount; i++) path[i] = refs[i];
    return s;
}

NAV_API uint32_t nav_find_straight_path(const dtNavMeshQuery* q, const float* startPos, const float* endPos,
    const uint64_t* path, int pathSize, float* straightPath, uint16_t* flags, uint64_t* straightRefs,
    int* straightCount, int maxStraight, int options)
{
    dtPolyRef corridor[kMaxRefs];
    dtPolyRef refs[kMaxRefs];
    unsigned char fl[kMaxRefs];
    if (pathSize > kMaxRefs) pathSize = kMaxRefs;
    if (maxStraight > kMaxRefs) maxStraight = kMaxRefs;
    for (int i = 0; i < pathSize; i++) corridor[i] = (dtPolyRef)path[i];
    *straightCount = 0;
    dtStatus s = q->findStraightPath(startPos, endPos, corridor, pathSize, straightPath, fl, refs, straightCount, maxStraight, options);
    for (int i = 0; i < *straightCount; i++)
    {
        flags[i] = fl[i];
        straightRefs[i] = refs[i];
    }
    return s;
}

NAV_API int nav_status_succeeded(uint32_t status) { return dtStatusSucceed(status) ? 1 : 0; }

// Bakes one tile from a triangle soup with Recast; the data is freed with nav_data_free.
NAV_API int nav_bake_tile(const float* verts, int nverts, const int* tris, int ntris, float cellSize, float cellHeight,
    float agentHeight, float agentRadius, float agentClimb, unsigned char** outData, int* outSize)
{
    *outData = nullptr;
    *outSize = 0;
    rcContext ctx(false);
    rcConfig cfg;
    std::memset(&cfg, 0, sizeof(cfg));
    cfg.cs = cellSize;
    cfg.ch = cellHeight;
    cfg.walkableSlopeAngle = 45.0f;
    cfg.walkableHeight = (int)(agentHeight / cellHeight + 0.999f);
    cfg.walkableClimb = (int)(agentClimb / cellHeight);
    cfg.walkableRadius = (int)(agentRadius / cellSize + 0.999f);
    cfg.maxEdgeLen = (int)(12.0f / cellSize);
    cfg.maxSimplificationError = 1.3f;
    cfg.minRegionArea = 0;
    cfg.mergeRegionArea = 400;
    cfg.maxVertsPerPoly = 6;
    cfg.detailSampleDist = cellSize * 6.0f;
    cfg.detailSampleMaxError = cellHeight;
    rcCalcBounds(verts, nverts, cfg.bmin, cfg.bmax);
    rcCalcGridSize(cfg.bmin, cfg.bmax, cfg.cs, &cfg.width, &cfg.height);

    int ok = 0;
    rcHeightfield* solid = rcAllocHeightfield();
    rcCompactHeightfield* chf = nullptr;
    rcContourSet* cset = nullptr;
    rcPolyMesh* pmesh = nullptr;
    rcPolyMeshDetail* dmesh = nullptr;
    unsigned char* areas = new (std::nothrow) unsigned char[ntris];
    do
    {
        if (!solid || !areas) break;
        if (!rcCreateHeightfield(&ctx, *solid, cfg.width, cfg.height, cfg.bmin, cfg.bmax, cfg.cs, cfg.ch)) break;
        std::memset(areas, 0, ntris);
        rcMarkWalkableTriangles(&ctx, cfg.walkableSlopeAngle, verts, nverts, tris, ntris, areas);
        if (!rcRasterizeTriangles(&ctx, verts, nverts, tris, areas, ntris, *solid, cfg.walkableClimb)) break;
        rcFilterLowHangingWalkableObstacles(&ctx, cfg.walkableClimb, *solid);
        rcFilterLedgeSpans(&ctx, cfg.walkableHeight, cfg.walkableClimb, *solid);
        rcFilterWalkableLowHeightSpans(&ctx, cfg.walkableHeight, *solid);
        chf = rcAllocCompactHeightfield();
        if (!chf || !rcBuildCompactHeightfield(&ctx, cfg.walkableHeight, cfg.walkableClimb, *solid, *chf)) break;
        if (!rcErodeWalkableArea(&ctx, cfg.walkableRadius, *chf)) break;
        if (!rcBuildDistanceField(&ctx, *chf)) break;
        if (!rcBuildRegions(&ctx, *chf, 0, cfg.minRegionArea, cfg.mergeRegionArea)) break;
        cset = rcAllocContourSet();
        if (!cset || !rcBuildContours(&ctx, *chf, cfg.maxSimplificationError, cfg.maxEdgeLen, *cset)) break;
        pmesh = rcAllocPolyMesh();
        if (!pmesh || !rcBuildPolyMesh(&ctx, *cset, cfg.maxVertsPerPoly, *pmesh)) break;
        dmesh = rcAllocPolyMeshDetail();
        if (!dmesh || !rcBuildPolyMeshDetail(&ctx, *pmesh, *chf, cfg.detailSampleDist, cfg.detailSampleMaxError, *dmesh)) break;
        for (int i = 0; i < pmesh->npolys; ++i)
        {
            if (pmesh->areas[i] == RC_WALKABLE_AREA) pmesh->areas[i] = 0;
            pmesh->flags[i] = 1;
        }

        dtNavMeshCreateParams p;
        std::memset(&p, 0, sizeof(p));
        p.verts = pmesh->verts;
        p.vertCount = pmesh->nverts;
        p.polys = pmesh->polys;
        p.polyAreas = pmesh->areas;
        p.polyFlags = pmesh->flags;
        p.polyCount = pmesh->npolys;
        p.nvp = pmesh->nvp;
        p.detailMeshes = dmesh->meshes;
        p.detailVerts = dmesh->verts;
        p.detailVertsCount = dmesh->nverts;
        p.detailTris = dmesh->tris;
        p.detailTriCount = dmesh->ntris;
        p.walkableHeight = agentHeight;
        p.walkableRadius = agentRadius;
        p.walkableClimb = agentClimb;
        rcVcopy(p.bmin, pmesh->bmin);
        rcVcopy(p.bmax, pmesh->bmax);
        p.cs = cfg.cs;
        p.ch = cfg.ch;
        p.buildBvTree = true;
        ok = dtCreateNavMeshData(&p, outData, outSize) ? 1 : 0;
    } while (false);

    delete[] areas;
    rcFreePolyMeshDetail(dmesh);
    rcFreePolyMesh(pmesh);
    rcFreeContourSet(cset);
    rcFreeCompactHeightfield(chf);
    rcFreeHeightField(solid);
    return ok;
}

NAV_API void nav_data_free(unsigned char* data) { dtFree(data); }
