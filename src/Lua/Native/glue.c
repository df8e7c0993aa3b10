/*
 * The C side of the binding: the functions Lua calls. Each calls a managed host function and, when it
 * reports a failure, raises the Lua error from here. A Lua error is a long jump, and one made from
 * managed code would cross managed frames, which the runtime does not survive; from C it crosses only
 * C frames. Objects' __index and __newindex are here too, so a member access costs one call.
 *
 * A host function returns its result count, or -(level + 1) with the message on the stack top, the level
 * meaning what it means to Lua's error(): 0 for a message that already says where, 2 for the script
 * line that made the call.
 */
#include <stdint.h>

typedef struct lua_State lua_State;
typedef int64_t lua_Integer;
typedef int (*host_function)(lua_State *L);
typedef int (*host_member)(lua_State *L, lua_Integer id);

/* Lua's functions, taken by the host from the Lua library it loaded, and the host's own. */
typedef struct {
    int (*error)(lua_State *L);
    void (*where)(lua_State *L, int level);
    void (*concat)(lua_State *L, int n);
    void (*rotate)(lua_State *L, int idx, int n);
    int (*rawget)(lua_State *L, int idx);
    void (*settop)(lua_State *L, int idx);
    void (*pushvalue)(lua_State *L, int idx);
    lua_Integer (*tointegerx)(lua_State *L, int idx, int *isnum);
    void (*callk)(lua_State *L, int nargs, int nresults, intptr_t ctx, void *k);
    void *(*touserdata)(lua_State *L, int idx);
    int (*rawgeti)(lua_State *L, int idx, lua_Integer n);
    host_member member;
    host_function describe;
    host_function resolve;
    host_function search;
} glue_api;

#define EXPORT __attribute__((visibility("default")))
#define UPVALUE(i) (-1001000 - (i))
#define TNIL 0
#define TNUMBER 3

static glue_api api;

EXPORT void glue_init(const glue_api *given) { api = *given; }

static int finish(lua_State *L, int results)
{
    if (results >= 0) return results;
    int level = -results - 1;
    if (level > 0) {
        /* Level 0 of the stack is this C function; Lua's error() counts itself as level 1. */
        api.where(L, level - 1);
        api.rotate(L, -2, 1);
        api.concat(L, 2);
    }
    return api.error(L);
}

/* A method, constructor, static function or field accessor: upvalue 1 is its member id. */
EXPORT int glue_member(lua_State *L)
{
    return finish(L, api.member(L, api.tointegerx(L, UPVALUE(1), 0)));
}

/* Upvalue 1 is the environment's id. */
EXPORT int glue_describe(lua_State *L) { return finish(L, api.describe(L)); }
EXPORT int glue_resolve(lua_State *L) { return finish(L, api.resolve(L)); }

/* Upvalues: the environment's id, the searcher's index. */
EXPORT int glue_search(lua_State *L) { return finish(L, api.search(L)); }

/* Calls the Lua function at upvalue miss with the arguments, for what the tables do not hold. */
static int missed(lua_State *L, int miss, int arguments, int results)
{
    api.settop(L, arguments);
    api.pushvalue(L, UPVALUE(miss));
    api.rotate(L, 1, 1);
    api.callk(L, arguments, results, 0, 0);
    return results;
}

/* __index (self, key). Upvalues: members (name -> method, or a getter's member id), the miss function. */
EXPORT int glue_index(lua_State *L)
{
    api.settop(L, 2);
    api.pushvalue(L, 2);
    int type = api.rawget(L, UPVALUE(1));
    if (type == TNUMBER) {
        lua_Integer id = api.tointegerx(L, -1, 0);
        api.settop(L, 1);
        return finish(L, api.member(L, id));
    }
    if (type != TNIL) return 1;
    return missed(L, 2, 2, 1);
}

/* __newindex (self, key, value). Upvalues: setters (name -> member id), the miss function. */
EXPORT int glue_newindex(lua_State *L)
{
    api.settop(L, 3);
    api.pushvalue(L, 2);
    if (api.rawget(L, UPVALUE(1)) != TNIL) {
        lua_Integer id = api.tointegerx(L, -1, 0);
        api.settop(L, 3);
        return finish(L, api.member(L, id));
    }
    return missed(L, 2, 3, 0);
}

/* A batch's state, in a full userdata the host writes too: which call runs, and which to leave out. */
typedef struct {
    int32_t running;
    uint8_t skipped[];
} glue_batch;

/*
 * (state, calls, first, end): calls[2k + 1](calls[2k + 2]) for k from first to end - 1, in order. The calls
 * are not protected one by one: the first error ends the run (the host's protected call catches it), and
 * the state says which call it was, for the host to go on after it.
 */
EXPORT int glue_runbatch(lua_State *L)
{
    glue_batch *batch = api.touserdata(L, 1);
    lua_Integer end = api.tointegerx(L, 4, 0);
    for (lua_Integer k = api.tointegerx(L, 3, 0); k < end; k++) {
        if (batch->skipped[k]) continue;
        batch->running = (int32_t)k;
        api.rawgeti(L, 2, 2 * k + 1);
        api.rawgeti(L, 2, 2 * k + 2);
        api.callk(L, 1, 0, 0, 0);
    }
    batch->running = -1;
    return 0;
}
