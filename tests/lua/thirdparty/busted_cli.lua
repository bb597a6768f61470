-- busted's own command-line entry (what /usr/bin/busted runs), for fernwork lua: a run whose tests
-- all pass returns from the runner, and fernwork lua keeps stepping frames until os.exit.
require 'busted.runner'({ standalone = false })
os.exit(0)
