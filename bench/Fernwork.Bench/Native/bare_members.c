/*
 * The member benchmark's baseline: an object bound to Lua by hand in plain C, doing what the bridge's
 * object members do: a number property read and written by name, a method with self, a position read as
 * a new {x, y, z} table with the runtime's Vector3 metatable and written from such a table, and a
 * component looked up by its class table. Built with the bridge library's compiler and flags, like
 * bare_add.c. No LuaJIT headers: the lua_* functions resolve against the library the process opened.
 */
#include <stddef.h>
#include <string.h>

typedef struct lua_State lua_State;

#define LUA_REGISTRYINDEX (-10000)
#define LUA_GLOBALSINDEX (-10002)
#define lua_upvalueindex(i) (LUA_GLOBALSINDEX - (i))
#define LUA_TNIL 0

extern void *lua_newuserdata(lua_State *L, size_t size);
extern void *lua_touserdata(lua_State *L, int idx);
extern const char *lua_tolstring(lua_State *L, int idx, size_t *len);
extern double lua_tonumber(lua_State *L, int idx);
extern void lua_pushnumber(lua_State *L, double n);
extern void lua_pushnil(lua_State *L);
extern void lua_pushvalue(lua_State *L, int idx);
extern void lua_pushcclosure(lua_State *L, int (*fn)(lua_State *), int n);
extern void lua_createtable(lua_State *L, int narr, int nrec);
extern void lua_setfield(lua_State *L, int idx, const char *k);
extern void lua_getfield(lua_State *L, int idx, const char *k);
extern void lua_rawget(lua_State *L, int idx);
extern void lua_rawgeti(lua_State *L, int idx, int n);
extern int lua_rawequal(lua_State *L, int a, int b);
extern int lua_setmetatable(lua_State *L, int idx);
extern void lua_settop(lua_State *L, int idx);
extern int lua_type(lua_State *L, int idx);
extern int luaL_ref(lua_State *L, int t);

struct bench_obj {
    double speed;
    float pos[3];
    int component_ref; /* the object's one component, a userdata kept in the registry */
};

static int bench_step(lua_State *L)
{
    struct bench_obj *o = (struct bench_obj *)lua_touserdata(L, 1);
    lua_pushnumber(L, o->speed + lua_tonumber(L, 2));
    return 1;
}

/* get_component(self, class): the component when class is the one class table it knows (upvalue 1). */
static int bench_get_component(lua_State *L)
{
    struct bench_obj *o = (struct bench_obj *)lua_touserdata(L, 1);
    if (lua_rawequal(L, 2, lua_upvalueindex(1)))
        lua_rawgeti(L, LUA_REGISTRYINDEX, o->component_ref);
    else
        lua_pushnil(L);
    return 1;
}

/* __index: methods from the methods table (upvalue 1), then the properties by name. */
static int bench_index(lua_State *L)
{
    struct bench_obj *o = (struct bench_obj *)lua_touserdata(L, 1);
    const char *k;
    lua_pushvalue(L, 2);
    lua_rawget(L, lua_upvalueindex(1));
    if (lua_type(L, -1) != LUA_TNIL)
        return 1;
    k = lua_tolstring(L, 2, NULL);
    if (k != NULL && strcmp(k, "m_MoveSpeed") == 0) {
        lua_pushnumber(L, o->speed);
        return 1;
    }
    if (k != NULL && strcmp(k, "position") == 0) {
        lua_createtable(L, 0, 3);
        lua_pushnumber(L, o->pos[0]);
        lua_setfield(L, -2, "x");
        lua_pushnumber(L, o->pos[1]);
        lua_setfield(L, -2, "y");
        lua_pushnumber(L, o->pos[2]);
        lua_setfield(L, -2, "z");
        lua_getfield(L, LUA_REGISTRYINDEX, "Vector3");
        lua_setmetatable(L, -2);
        return 1;
    }
    lua_pushnil(L);
    return 1;
}

static int bench_newindex(lua_State *L)
{
    struct bench_obj *o = (struct bench_obj *)lua_touserdata(L, 1);
    const char *k = lua_tolstring(L, 2, NULL);
    if (k != NULL && strcmp(k, "m_MoveSpeed") == 0) {
        o->speed = lua_tonumber(L, 3);
    } else if (k != NULL && strcmp(k, "position") == 0) {
        lua_getfield(L, 3, "x");
        lua_getfield(L, 3, "y");
        lua_getfield(L, 3, "z");
        o->pos[0] = (float)lua_tonumber(L, -3);
        o->pos[1] = (float)lua_tonumber(L, -2);
        o->pos[2] = (float)lua_tonumber(L, -1);
        lua_settop(L, 3);
    }
    return 0;
}

/* fw_bench_bare_object(class): a new object whose GetComponent knows `class`. */
int fw_bench_bare_object(lua_State *L)
{
    struct bench_obj *o;
    lua_settop(L, 1);
    o = (struct bench_obj *)lua_newuserdata(L, sizeof(struct bench_obj));
    o->speed = 1;
    o->pos[0] = o->pos[1] = o->pos[2] = 0;
    lua_newuserdata(L, 1); /* the component */
    o->component_ref = luaL_ref(L, LUA_REGISTRYINDEX);
    lua_createtable(L, 0, 2); /* metatable */
    lua_createtable(L, 0, 2); /* methods */
    lua_pushcclosure(L, bench_step, 0);
    lua_setfield(L, -2, "Step");
    lua_pushvalue(L, 1);
    lua_pushcclosure(L, bench_get_component, 1);
    lua_setfield(L, -2, "GetComponent");
    lua_pushcclosure(L, bench_index, 1);
    lua_setfield(L, -2, "__index");
    lua_pushcclosure(L, bench_newindex, 0);
    lua_setfield(L, -2, "__newindex");
    lua_setmetatable(L, -2);
    return 1;
}
