local inspect = require 'inspect'
local dkjson = require 'dkjson'
local cjson = require 'cjson'
local lpeg = require 'lpeg'

describe('inspect', function()
  it('prints tables', function()
    assert.are.equal('{ 1, 2 }', inspect({ 1, 2 }))
    assert.are.equal('{\n  a = "x"\n}', inspect({ a = 'x' }))
    assert.are.equal('{\n  b = {\n    c = true\n  }\n}', inspect({ b = { c = true } }))
    assert.are.equal('"a\\nb"', inspect('a\nb'))
    local t = {} t.self = t
    assert.are.equal('<1>{\n  self = <table 1>\n}', inspect(t))
    assert.are.equal('{ 1,\n  <metatable> = {}\n}', inspect(setmetatable({ 1 }, {})))
    assert.are.equal('{\n  a = 1\n}', inspect({ a = 1, b = 2 }, { process = function(v, p) if p[#p] ~= 'b' then return v end end }))
  end)
end)

describe('dkjson', function()
  it('encodes and decodes', function()
    assert.are.equal('[1,2,3]', dkjson.encode({ 1, 2, 3 }))
    assert.are.equal('{"a":"x"}', dkjson.encode({ a = 'x' }))
    assert.are.same({ a = { 1, 2 }, b = 'é' }, dkjson.decode('{"a":[1,2],"b":"\\u00e9"}'))
    assert.are.equal('"\\u001f"', dkjson.encode('\31'))
    local obj, pos, err = dkjson.decode('{"a":')
    assert.is_nil(obj)
    assert.is_string(err)
    assert.are.equal('{\n  "k":1\n}', dkjson.encode({ k = 1 }, { indent = true }))
    assert.are.equal(dkjson.null, dkjson.decode('[null]', 1, dkjson.null)[1])
  end)
  it('uses lpeg when asked', function()
    local j = dkjson.use_lpeg()
    assert.are.same({ 1, true, 'x' }, j.decode('[1, true, "x"]'))
  end)
end)

describe('cjson', function()
  it('encodes and decodes', function()
    assert.are.equal('[1,2,3]', cjson.encode({ 1, 2, 3 }))
    assert.are.same({ a = 1.5, b = { true, false } }, cjson.decode('{"a":1.5,"b":[true,false]}'))
    assert.are.equal(cjson.null, cjson.decode('null'))
    assert.has_error(function() cjson.decode('{') end)
    assert.are.equal('"\\/"', cjson.encode('/'))
    local safe = require 'cjson.safe'
    local v, err = safe.decode('[')
    assert.is_nil(v)
    assert.is_string(err)
  end)
end)

describe('lpeg', function()
  it('matches grammars', function()
    local digit = lpeg.R('09')
    local number = lpeg.C(digit ^ 1) / tonumber
    local list = lpeg.Ct(number * (',' * number) ^ 0)
    assert.are.same({ 1, 22, 333 }, list:match('1,22,333'))
    assert.is_nil(lpeg.match(lpeg.P('a') * -1, 'ab'))
    local G = lpeg.P { 'S', S = '(' * lpeg.V('S') ^ 0 * ')' }
    assert.are.equal(7, G:match('(()())'))
    assert.are.equal('HELLO', lpeg.Cs((lpeg.R('az') / string.upper) ^ 0):match('hello'))
    assert.are.equal(4, (lpeg.P(3)):match('abc'))
    assert.are.same({ a = '1', b = '2' }, lpeg.Cf(lpeg.Ct('') * lpeg.Cg(lpeg.C(lpeg.R('az')) * '=' * lpeg.C(digit) * ';') ^ 0, rawset):match('a=1;b=2;'))
  end)
end)
