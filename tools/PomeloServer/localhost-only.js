// Preloaded into every process of a server started from here (NODE_OPTIONS=--require): whatever address a
// framework asks to listen on, the listener binds the loopback address only.
'use strict';
const net = require('net');
const LOOPBACK = '127.0.0.1';
const listen = net.Server.prototype.listen;

function toLoopback(args) {
  if (args.length > 0 && typeof args[0] === 'object' && args[0] !== null && !Array.isArray(args[0])) {
    if (args[0].path === undefined) args[0] = Object.assign({}, args[0], { host: LOOPBACK });
    return args;
  }
  if (typeof args[0] === 'number' || (typeof args[0] === 'string' && /^\d+$/.test(args[0]))) {
    if (typeof args[1] === 'string') args[1] = LOOPBACK;
    else args.splice(1, 0, LOOPBACK);
  }
  return args;
}

net.Server.prototype.listen = function (...args) {
  return listen.apply(this, toLoopback(args));
};
