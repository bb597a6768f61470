local List = require 'pl.List'
local stringx = require 'pl.stringx'
local tablex = require 'pl.tablex'
local pretty = require 'pl.pretty'
local utils = require 'pl.utils'
local seq = require 'pl.seq'
local OrderedMap = require 'pl.OrderedMap'
local class = require 'pl.class'
local template = require 'pl.template'
local path = require 'pl.path'
local sip = require 'pl.sip'
local data = require 'pl.data'
local lexer = require 'pl.lexer'
local Date = require 'pl.Date'

describe('penlight', function()
  it('lists', function()
    local l = List { 3, 1, 2 }
    l:sort()
    assert.are.same({ 1, 2, 3 }, l)
    assert.are.equal('{1,2,3}', tostring(l))
    assert.are.same({ 2, 4, 6 }, l:map(function(x) return x * 2 end))
    assert.are.equal(6, l:reduce('+'))
    assert.are.same({ 2, 3 }, l:slice(2, 3))
  end)
  it('strings', function()
    assert.are.same({ 'a', 'b', 'c' }, stringx.split('a,b,c', ','))
    assert.are.equal('abc', stringx.strip('  abc \t'))
    assert.is_true(stringx.startswith('hello', 'he'))
    assert.are.equal('Hello World', stringx.title('hello world'))
    assert.are.equal('a-b', stringx.replace('a b', ' ', '-'))
    assert.are.same({ 'one', 'two' }, stringx.splitlines('one\ntwo'))
  end)
  it('tables', function()
    assert.is_true(tablex.deepcompare({ a = { 1, 2 } }, { a = { 1, 2 } }))
    assert.are.same({ 'a', 'b' }, tablex.keys({ a = 1, b = 2 }):sort())
    assert.are.equal(3, tablex.size({ 1, 2, x = 3 }))
    assert.are.same({ 1, 2, 3, 4 }, tablex.merge({ 1, 2 }, { [3] = 3, [4] = 4 }, true))
    local t = tablex.copy({ 1, { 2 } })
    assert.are.equal(2, t[2][1])
  end)
  it('pretty writes and reads tables', function()
    local s = pretty.write({ 1, 'two', x = { y = true } }, '')
    assert.are.same({ 1, 'two', x = { y = true } }, pretty.read(s))
    assert.are.equal('{1,2}', pretty.write({ 1, 2 }, ''))
  end)
  it('utils and sequences', function()
    assert.are.same({ 'a', 'b' }, utils.split('a b', ' '))
    assert.are.equal(3, utils.pack(1, nil, 3).n)
    assert.are.same({ 1, 4, 9 }, seq.copy(seq.map(function(x) return x * x end, seq.list { 1, 2, 3 })))
    assert.are.equal(10, seq.sum(seq.list { 1, 2, 3, 4 }))
    local f = utils.string_lambda '|x| x + 1'
    assert.are.equal(3, f(2))
  end)
  it('ordered maps and classes', function()
    local m = OrderedMap()
    m:set('z', 1) m:set('a', 2)
    assert.are.same({ 'z', 'a' }, m:keys())
    local Animal = class()
    function Animal:_init(name) self.name = name end
    function Animal:speak() return self.name .. ' speaks' end
    local Dog = class(Animal)
    function Dog:speak() return self._base.speak(self) .. ' woof' end
    local d = Dog('rex')
    assert.are.equal('rex speaks woof', d:speak())
    assert.is_true(Dog:class_of(d))
    assert.is_true(d:is_a(Animal))
  end)
  it('templates, paths, sip, data, lexer, dates', function()
    assert.are.equal('Hi 3', template.substitute('Hi $(n)', { n = 3 }))
    assert.are.equal('c.lua', path.basename('/a/b/c.lua'))
    assert.are.equal('.lua', path.extension('x.lua'))
    assert.are.equal('/a/b', path.dirname('/a/b/c'))
    local res = {}
    assert.is_true(sip.match('$v{name} = $d{n}', 'x = 42', res))
    assert.are.equal('x', res.name)
    assert.are.equal(42, res.n)
    local d = data.read(io.open and assert(require('pl.stringio').open('a,b\n1,2\n3,4\n')), { delim = ',' })
    assert.are.same({ 1, 2 }, d[1])
    local toks = {}
    for t, v in lexer.lua('x = 1 + y') do toks[#toks + 1] = t end
    assert.are.same({ 'iden', '=', 'number', '+', 'iden' }, toks)
    local day = Date { year = 2020, month = 2, day = 29, hour = 12 }
    assert.are.equal(29, day:day())
    assert.is_true(day:is_weekend() == false or day:is_weekend() == true)
  end)
end)
