-- Failures, errors and pending tests: their messages (chunk names, lines, formatted values) must read the same.
describe('reported', function()
  it('a failed comparison', function() assert.are.equal('one', 'two') end)
  it('a failed truth', function() assert.is_true(1 == 2, 'one is not two') end)
  it('an error with a position', function() local t = nil; return t.field end)
  it('an error object', function() error({ code = 7 }) end)
  it('passes', function() assert.is_number(1) end)
  pending('not yet')
end)
