// What the lobby accepts from players: names and chat lines are single-line texts of bounded length.
'use strict';

const MAX_NAME = 16;
const MAX_TEXT = 120;

function cleanText(value, max) {
  return typeof value === 'string' ? value.replace(/[\u0000-\u001f]/g, ' ').trim().slice(0, max) : '';
}

// The name other players see in a uid "name#connector#session".
function nameOf(uid) {
  return uid.slice(0, uid.indexOf('#'));
}

module.exports = { MAX_NAME, MAX_TEXT, cleanText, nameOf };
