// Flat C surface over Detour (mesh, tiles, queries) and one Recast bake for small meshes.
#include <cmath>
#include <cstdint>
#include <cstring>
#include <new>
#include <DetourAlloc.h>
#include <DetourCommon.h>
#include <DetourNavMesh.h>
#include <DetourNavMeshBuilder.h>
#include <DetourNavMeshQuery.h>
#include <Recast.h>

#define NAV_API extern "C" __attribute__((visibility("default")))

namespace {
const int kMaxRefs = 1024;
// A mesh of more tiles than this is no scene's: the library would set aside memory for each slot.
const int kMaxTiles = 1 << 16;
// Tiles smaller than this are no scene's either: a search walks every tile cell its box covers, so
// a search of the usual box over tiles of a thousandth would walk millions of them.
const float kMinTileEdge = 0.1f;

// Largest coordinate the shim hands to Detour, in a tile or a query: squared distances between
// such points stay far below the float range, where Detour's nearest-edge search would find no
// edge at all (it compares against FLT_MAX) and read through a null pointer.
const float kMaxCoord = 1e9f;

// Why a tile is refused; the C# side names each by its number (NavNative.FaultText).
enum TileFault
{
    kTileAdded = 0,
    kNoTile,             // no mesh or no data
    kShortHeader,        // shorter than its header
    kWrongFormat,        // magic or version of another format
    kTooManyPolys,       // more polygons than a tile of the mesh may hold
    kBadCounts,          // a negative count, or more off-mesh connections than polygons
    kSectionsOverrun,    // the sections the header counts run past the data
    kBadBounds,          // agent sizes, bounds or tree factor not finite within range
    kBadVertex,          // a vertex not finite within range
    kBadDetailVertex,    // a detail vertex not finite within range
    kBadCorner,          // more corners than a polygon holds, or a corner outside the vertices
    kBadNeighbour,       // a neighbour outside the polygons
    kShortOffMesh,       // an off-mesh polygon with fewer than two corners
    kShortGround,        // a ground polygon with fewer than three corners
    kNoDetailMesh,       // a ground polygon without its detail mesh, or one reaching past the detail data
    kBadDetailTri,       // a detail triangle corner outside its polygon's detail mesh
    kNoBoundaryEdge,     // a ground polygon whose detail mesh has no boundary edge
    kBadTreeNode,        // a tree leaf outside the ground polygons, or a jump past the tree
    kBadConnection,      // an off-mesh connection not on an off-mesh polygon, or not finite within range
    kFewLinks,           // fewer links than the tile's own polygons and connections take
    kLibraryRefused,     // Detour refused it (slot taken, no free slot, too many polygon bits)
};

// Bytes of one section of a tile's data, rounded up to four as Detour lays them out; -1 for a bad count.
long long Section(long long itemSize, int count)
{
    if (count < 0) return -1;
    return (itemSize * count + 3) & ~3LL;
}

// False for NaN and the infinities too.
bool InRange(float v) { return std::fabs(v) <= kMaxCoord; }

bool InRange(const float* v, long long n)
{
    for (long long i = 0; i < n; i++)
        if (!InRange(v[i])) return false;
    return true;
}

// A detail triangle's flags with any of its three edges on the polygon's outline. Detour's nearest
// point on a polygon walks only such edges, and reads through a null pointer when there is none.
const int kAnyBoundaryEdge = DT_DETAIL_EDGE_BOUNDARY | (DT_DETAIL_EDGE_BOUNDARY << 2) | (DT_DETAIL_EDGE_BOUNDARY << 4);

// A tile's data is handed to Detour only when it holds what Detour reads of it: addTile lays the
// sections out by the header's counts and links the polygons (internal edges, off-mesh connections
// through their polygons' first two corners, border edges to neighbour tiles); the queries walk the
// tree to ground polygons, their corners and detail triangles, and the links. Nothing is read past
// the header before the counts are known to fit the data.
TileFault CheckTile(const unsigned char* data, int size, int maxPolys)
{
    const long long headerSize = (sizeof(dtMeshHeader) + 3) & ~3LL;
    if (size < headerSize) return kShortHeader;
    const dtMeshHeader* h = reinterpret_cast<const dtMeshHeader*>(data);
    if (h->magic != DT_NAVMESH_MAGIC || h->version != DT_NAVMESH_VERSION) return kWrongFormat;
    if (h->polyCount > maxPolys) return kTooManyPolys;
    const long long parts[] = {
        Section(sizeof(float) * 3, h->vertCount), Section(sizeof(dtPoly), h->polyCount),
        Section(sizeof(dtLink), h->maxLinkCount), Section(sizeof(dtPolyDetail), h->detailMeshCount),
        Section(sizeof(float) * 3, h->detailVertCount), Section(4, h->detailTriCount),
        Section(sizeof(dtBVNode), h->bvNodeCount), Section(sizeof(dtOffMeshConnection), h->offMeshConCount),
    };
    long long need = headerSize;
    for (long long part : parts)
    {
        if (part < 0) return kBadCounts;
        need += part;
    }
    if (h->offMeshConCount > h->polyCount) return kBadCounts;
    if (need > size) return kSectionsOverrun;
    // Detour threads its free links through the link section: it writes the last one's before any.
    if (h->maxLinkCount < 1) return kFewLinks;

    if (!InRange(h->walkableHeight) || !InRange(h->walkableRadius) || !InRange(h->walkableClimb)
        || !InRange(h->bmin, 3) || !InRange(h->bmax, 3) || !InRange(h->bvQuantFactor))
        return kBadBounds;

    const unsigned char* d = data + headerSize;
    const float* verts = reinterpret_cast<const float*>(d);
    d += parts[0];
    const dtPoly* polys = reinterpret_cast<const dtPoly*>(d);
    d += parts[1] + parts[2];
    const dtPolyDetail* details = reinterpret_cast<const dtPolyDetail*>(d);
    d += parts[3];
    const float* detailVerts = reinterpret_cast<const float*>(d);
    d += parts[4];
    const unsigned char* tris = d;
    d += parts[5];
    const dtBVNode* nodes = reinterpret_cast<const dtBVNode*>(d);
    d += parts[6];
    const dtOffMeshConnection* cons = reinterpret_cast<const dtOffMeshConnection*>(d);

    if (!InRange(verts, 3LL * h->vertCount)) return kBadVertex;
    if (!InRange(detailVerts, 3LL * h->detailVertCount)) return kBadDetailVertex;

    long long links = 2LL * h->offMeshConCount;
    for (int i = 0; i < h->polyCount; i++)
    {
        const dtPoly& p = polys[i];
        if (p.vertCount > DT_VERTS_PER_POLYGON) return kBadCorner;
        int inner = 0;
        for (int j = 0; j < p.vertCount; j++)
        {
            if (p.verts[j] >= h->vertCount) return kBadCorner;
            const unsigned short n = p.neis[j];
            if (n == 0 || (n & DT_EXT_LINK)) continue;
            if (n - 1 >= h->polyCount) return kBadNeighbour;
            inner++;
        }
        if (p.getType() == DT_POLYTYPE_OFFMESH_CONNECTION)
        {
            if (p.vertCount < 2) return kShortOffMesh;
            continue;
        }
        if (p.vertCount < 3) return kShortGround;
        // Detour links each inner edge of a ground polygon once, in the tile's own link section.
        links += inner;
        if (i >= h->detailMeshCount) return kNoDetailMesh;
        const dtPolyDetail& pd = details[i];
        if ((long long)pd.vertBase + pd.vertCount > h->detailVertCount) return kNoDetailMesh;
        if ((long long)pd.triBase + pd.triCount > h->detailTriCount) return kNoDetailMesh;
        bool boundary = false;
        for (int t = 0; t < pd.triCount; t++)
        {
            const unsigned char* tri = tris + ((long long)pd.triBase + t) * 4;
            for (int k = 0; k < 3; k++)
                if (tri[k] >= p.vertCount + pd.vertCount) return kBadDetailTri;
            if (tri[3] & kAnyBoundaryEdge) boundary = true;
        }
        if (!boundary) return kNoBoundaryEdge;
    }
    for (int i = 0; i < h->bvNodeCount; i++)
    {
        const int n = nodes[i].i;
        if (n >= 0 ? n >= h->polyCount || polys[n].getType() == DT_POLYTYPE_OFFMESH_CONNECTION
                   : (long long)i - n > h->bvNodeCount)
            return kBadTreeNode;
    }
    for (int i = 0; i < h->offMeshConCount; i++)
    {
        const dtOffMeshConnection& c = cons[i];
        if (c.poly >= h->polyCount || polys[c.poly].getType() != DT_POLYTYPE_OFFMESH_CONNECTION) return kBadConnection;
        if (!InRange(c.pos, 6) || !InRange(c.rad) || c.rad < 0) return kBadConnection;
    }
    if (h->maxLinkCount < links) return kFewLinks;
    return kTileAdded;
}

// A query's points and extents as Detour takes them: finite, within the shim's coordinate range.
bool QueryPoint(const float* v) { return v && InRange(v, 3); }
}

NAV_API dtNavMesh* nav_mesh_create(const float* orig, float tileWidth, float tileHeight, int maxTiles, int maxPolys)
{
    if (!orig || !std::isfinite(orig[0]) || !std::isfinite(orig[1]) || !std::isfinite(orig[2])) return nullptr;
    if (!(tileWidth >= kMinTileEdge) || !(tileHeight >= kMinTileEdge) || !std::isfinite(tileWidth) || !std::isfinite(tileHeight)) return nullptr;
    if (maxTiles <= 0 || maxTiles > kMaxTiles || maxPolys <= 0) return nullptr;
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

NAV_API void nav_mesh_free(dtNavMesh* mesh)
{
    if (mesh) dtFreeNavMesh(mesh);
}

// The mesh takes a copy it owns and frees. Returns 1 when the tile is added; otherwise 0, and
// fault (when given) says why (TileFault).
NAV_API int nav_mesh_add_tile(dtNavMesh* mesh, const unsigned char* data, int size, int* fault)
{
    if (fault) *fault = kNoTile;
    if (!mesh || !data || size <= 0) return 0;
    unsigned char* own = static_cast<unsigned char*>(dtAlloc(size, DT_ALLOC_PERM));
    if (!own) return 0;
    std::memcpy(own, data, size);
    TileFault why = CheckTile(own, size, mesh->getParams()->maxPolys);
    if (why == kTileAdded && dtStatusFailed(mesh->addTile(own, size, DT_TILE_FREE_DATA, 0, nullptr))) why = kLibraryRefused;
    if (fault) *fault = why;
    if (why == kTileAdded) return 1;
    dtFree(own);
    return 0;
}

NAV_API void nav_mesh_get_params(const dtNavMesh* mesh, float* orig, float* tileWidth, float* tileHeight, int* maxTiles, int* maxPolys)
{
    if (!mesh || !orig || !tileWidth || !tileHeight || !maxTiles || !maxPolys) return;
    const dtNavMeshParams* p = mesh->getParams();
    orig[0] = p->orig[0]; orig[1] = p->orig[1]; orig[2] = p->orig[2];
    *tileWidth = p->tileWidth;
    *tileHeight = p->tileHeight;
    *maxTiles = p->maxTiles;
    *maxPolys = p->maxPolys;
}

NAV_API int nav_mesh_max_tiles(const dtNavMesh* mesh) { return mesh ? mesh->getMaxTiles() : 0; }

// Size of slot i's tile data (0 for an empty slot); copies it into out when out holds that many bytes.
NAV_API int nav_mesh_tile_data(const dtNavMesh* mesh, int i, unsigned char* out, int capacity)
{
    if (!mesh) return 0;
    const dtMeshTile* tile = mesh->getTile(i);
    if (!tile || !tile->header || !tile->data) return 0;
    if (out && capacity >= tile->dataSize) std::memcpy(out, tile->data, tile->dataSize);
    return tile->dataSize;
}

NAV_API dtNavMeshQuery* nav_query_create(const dtNavMesh* mesh, int maxNodes)
{
    if (!mesh || maxNodes <= 0) return nullptr;
    dtNavMeshQuery* q = dtAllocNavMeshQuery();
    if (!q) return nullptr;
    if (dtStatusFailed(q->init(mesh, maxNodes)))
    {
        dtFreeNavMeshQuery(q);
        return nullptr;
    }
    return q;
}

NAV_API void nav_query_free(dtNavMeshQuery* q)
{
    if (q) dtFreeNavMeshQuery(q);
}

NAV_API dtQueryFilter* nav_filter_create() { return new (std::nothrow) dtQueryFilter(); }

NAV_API void nav_filter_free(dtQueryFilter* f) { delete f; }

NAV_API uint32_t nav_find_nearest_poly(const dtNavMeshQuery* q, const float* center, const float* extents,
    const dtQueryFilter* filter, uint64_t* nearestRef, float* nearestPt)
{
    if (!nearestRef) return DT_FAILURE | DT_INVALID_PARAM;
    *nearestRef = 0;
    if (!q || !QueryPoint(center) || !QueryPoint(extents) || !filter || !nearestPt) return DT_FAILURE | DT_INVALID_PARAM;
    dtPolyRef ref = 0;
    dtStatus s = q->findNearestPoly(center, extents, filter, &ref, nearestPt);
    *nearestRef = ref;
    return s;
}

NAV_API uint32_t nav_find_path(const dtNavMeshQuery* q, uint64_t startRef, uint64_t endRef, const float* startPos,
    const float* endPos, const dtQueryFilter* filter, uint64_t* path, int* pathCount, int maxPath)
{
    if (!pathCount) return DT_FAILURE | DT_INVALID_PARAM;
    *pathCount = 0;
    if (!q || !QueryPoint(startPos) || !QueryPoint(endPos) || !filter || !path || maxPath <= 0) return DT_FAILURE | DT_INVALID_PARAM;
    dtPolyRef refs[kMaxRefs];
    if (maxPath > kMaxRefs) maxPath = kMaxRefs;
    dtStatus s = q->findPath((dtPolyRef)startRef, (dtPolyRef)endRef, startPos, endPos, filter, refs, pathCount, maxPath);
    for (int i = 0; i < *pathCount; i++) path[i] = refs[i];
    return s;
}

NAV_API uint32_t nav_find_straight_path(const dtNavMeshQuery* q, const float* startPos, const float* endPos,
    const uint64_t* path, int pathSize, float* straightPath, uint16_t* flags, uint64_t* straightRefs,
    int* straightCount, int maxStraight, int options)
{
    if (!straightCount) return DT_FAILURE | DT_INVALID_PARAM;
    *straightCount = 0;
    if (!q || !QueryPoint(startPos) || !QueryPoint(endPos) || !path || pathSize <= 0 || !straightPath || !flags || !straightRefs || maxStraight <= 0)
        return DT_FAILURE | DT_INVALID_PARAM;
    dtPolyRef corridor[kMaxRefs];
    dtPolyRef refs[kMaxRefs];
    unsigned char fl[kMaxRefs];
    if (pathSize > kMaxRefs) pathSize = kMaxRefs;
    if (maxStraight > kMaxRefs) maxStraight = kMaxRefs;
    for (int i = 0; i < pathSize; i++) corridor[i] = (dtPolyRef)path[i];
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
    if (!outData || !outSize) return 0;
    *outData = nullptr;
    *outSize = 0;
    if (!verts || !tris || nverts <= 0 || ntris <= 0 || !(cellSize > 0) || !(cellHeight > 0)) return 0;
    for (int i = 0; i < ntris * 3; i++)
        if (tris[i] < 0 || tris[i] >= nverts) return 0;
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

NAV_API void nav_data_free(unsigned char* data)
{
    if (data) dtFree(data);
}
