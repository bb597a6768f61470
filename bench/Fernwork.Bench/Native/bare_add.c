/*
 * The bridge benchmark's baseline: a plain C function bound to Lua, doing what the bound static C# function
 * does (add two numbers), built with the same compiler and flags as the bridge's own library. No LuaJIT
 * headers: the two lua_* functions resolve against the LuaJIT library the process opened with RTLD_GLOBAL.
 */
typedef struct lua_State lua_State;

extern double lua_tonumber(lua_State *L, int idx);
extern void lua_pushnumber(lua_State *L, double n);

int fw_bench_bare_add(lua_State *L)
{
    lua_pushnumber(L, lua_tonumber(L, 1) + lua_tonumber(L, 2));
    return 1;
}
