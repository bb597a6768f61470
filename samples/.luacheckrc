-- luacheck settings for this folder: Fernwork's globals and the fields of their classes, from the
-- configuration `fernwork api` writes (docs/api/luacheckrc.lua of the Fernwork checkout), found from
-- wherever luacheck runs below the checkout.
for up = 0, 6 do
  local path = string.rep("../", up) .. "docs/api/luacheckrc.lua"
  local file = io.open(path)
  if file then
    file:close()
    return dofile(path)
  end
end
error("docs/api/luacheckrc.lua not found: run luacheck inside the Fernwork checkout, or copy that file here as .luacheckrc")
